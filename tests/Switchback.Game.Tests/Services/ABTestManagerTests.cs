/*
 * Checks how an A/B assignment travels from the analytics SDK to the game. The manager waits for
 * remote configuration, matches the SDK's test id against its listed tests, records key, variant
 * and value in the save data, and announces an ABTestResult to its subscribers. The last tests
 * follow that result to its users: GetActiveData picks an entry from an array, and ABTestObject
 * shows or hides a scene object. Subscribing and reading the active test are static calls, so a
 * manager must be added before GetActiveTest has a listed test to work from.
 */
using Switchback.Engine;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class ABTestManagerTests
{
    /// <summary>
    /// Control sits at index 0 in both tests, so variant 1 tells them apart: TestAB for the first,
    /// Canyon for the second. The tests below match on testKeyIOS; testName is the key under which
    /// the remote value is looked up.
    /// </summary>
    private static List<ABTest> Tests() =>
    [
        new ABTest { testName = "first_value", testKeyIOS = "test-a", testKeyANDROID = "android-a", variants = [ABTestType.Control, ABTestType.TestAB] },
        new ABTest { testName = "second_value", testKeyIOS = "test-b", testKeyANDROID = "android-b", variants = [ABTestType.Control, ABTestType.Canyon] },
    ];

    private static ABTestManager Manager(ServiceFixture f, List<ABTest>? tests = null) =>
        f.Add<ABTestManager>("AB", m => m.activeTests = tests ?? Tests());

    /// <summary>
    /// An unlisted test id falls back to the first listed test with variant 0, so "unknown" ends as
    /// test-a and Control. A variant id that is not a number keeps its test but takes variant 0, so
    /// "one" still reads b-value from second_value.
    /// </summary>
    public static TheoryData<string, string, string, int, ABTestType, string?> Assignments => new()
    {
        // SDK test id, SDK variant id -> recorded key, recorded variant, announced type, recorded value
        { "test-b", "1", "test-b", 1, ABTestType.Canyon, "b-value" },
        { "test-a", "1", "test-a", 1, ABTestType.TestAB, "a-value" },
        { "unknown", "1", "test-a", 0, ABTestType.Control, "a-value" },
        { "test-b", "one", "test-b", 0, ABTestType.Control, "b-value" },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void RemoteConfiguration_IsRecordedAndAnnounced(string sdkId, string sdkVariant, string key, int variant, ABTestType type, string? value)
    {
        using var f = new ServiceFixture();
        f.Analytics.TestIdentifier = sdkId;
        f.Analytics.VariantIdentifier = sdkVariant;
        f.Analytics.Values["first_value"] = "a-value";
        f.Analytics.Values["second_value"] = "b-value";
        var announced = new List<ABTestResult>();
        Action<ABTestResult> listener = announced.Add;
        // The subscription is static and would outlive this fixture, which is why the finally
        // block takes the listener off even when an assertion fails.
        ABTestManager.RegisterABManagement(listener);
        try
        {
            ABTestManager m = Manager(f);
            f.Step(3);
            Assert.Empty(announced); // nothing known yet

            f.Analytics.IsRemoteConfigReady = true;
            f.Step(3);
            Assert.True(m.GetABTestReadyState());
            Assert.Equal((key, variant, value), (f.Save.activeABTestKey, f.Save.activeABTestVariant, f.Save.activeABTestValue));
            Assert.Equal(type, Assert.Single(announced).abType);
            Assert.Equal(value, announced[0].value);
            // Compares two booleans, so the error must be logged for the unknown id and must be
            // absent for the other rows.
            Assert.Equal(sdkId == "unknown", f.Logged("No listed A/B test has the identifier 'unknown'.", LogLevel.Error));

            // A later update re-announces the same, cached result.
            f.Analytics.RaiseRemoteConfigUpdated();
            Assert.Equal(2, announced.Count);
            Assert.Same(announced[0], announced[1]);
        }
        finally
        {
            ABTestManager.UnregisterABManagement(listener);
        }
    }

    [Fact]
    public void RecordedVariantOutOfRange_GivesControlWithZero_Uncached()
    {
        using var f = new ServiceFixture();
        Manager(f);
        f.Save.activeABTestKey = "test-b";
        // The test lists two variants, so index 3 points past the end. The result is then Control
        // with the value "0", built anew on each call, which the NotSame check below relies on.
        f.Save.activeABTestVariant = 3;
        ABTestResult r = ABTestManager.GetActiveTest()!;
        Assert.Equal((ABTestType.Control, "0"), (r.abType, r.value));
        Assert.NotSame(r, ABTestManager.GetActiveTest());
    }

    [Fact]
    public void RecordedAssignment_ServesSubscribers_BeforeTheSdkIsReady()
    {
        using var f = new ServiceFixture();
        Manager(f);
        f.Save.activeABTestKey = "test-b";
        f.Save.activeABTestVariant = 1;
        ABTestResult? served = null;
        Action<ABTestResult> listener = r => served = r;
        ABTestManager.RegisterABManagement(listener);
        // No frame is stepped between the two calls, so the listener can have been served only
        // from inside RegisterABManagement, out of the recorded key and variant.
        ABTestManager.UnregisterABManagement(listener);
        Assert.Equal(ABTestType.Canyon, served!.abType);
    }

    [Fact]
    public void NoTestsListed_LogsAndAnnouncesNothing()
    {
        using var f = new ServiceFixture();
        Manager(f, new List<ABTest>());
        f.Analytics.IsRemoteConfigReady = true;
        f.Step(2);
        Assert.True(f.Logged("No AB Tests found, If this is incorrect please make sure to list them in the active tests in the ABTestManager"));
        Assert.Null(ABTestManager.GetActiveTest());
        // With nothing listed no assignment is written, and the recorded variant stays at -1,
        // which is distinct from the valid index 0.
        Assert.Equal(-1, f.Save.activeABTestVariant);
    }

    [Fact]
    public void ASecondManager_DestroysItself()
    {
        using var f = new ServiceFixture();
        ABTestManager first = Manager(f);
        ABTestManager second = Manager(f);
        // The duplicate is checked after a frame has run; the first manager must still be the
        // Instance by then.
        f.Step();
        Assert.Same(first, ABTestManager.Instance);
        Assert.False(second.IsAlive);
    }

    private sealed class Entry : ABTestableClassData
    {
        public string name = "";
    }

    [Theory]
    [InlineData(ABTestType.Canyon, "B")]
    [InlineData(ABTestType.TestAB, "C")]
    [InlineData(ABTestType.Control, "A")]
    public void GetActiveData_PicksTheFirstMatch_ElseTheLastControl(ABTestType active, string expected)
    {
        using var f = new ServiceFixture();
        // Lists a single variant, so recorded index 0 yields whichever type the row asks for.
        Manager(f, [new ABTest { testKeyIOS = "t", variants = [active] }]);
        f.Save.activeABTestKey = "t";
        f.Save.activeABTestVariant = 0;
        // Canyon matches B. TestAB has no entry, so the last Control entry, C, is the fallback.
        // Control itself is a direct match and stops at the first one, A.
        Entry[] entries =
        [
            new Entry { targetABTest = ABTestType.Control, name = "A" },
            new Entry { targetABTest = ABTestType.Canyon, name = "B" },
            new Entry { targetABTest = ABTestType.Control, name = "C" },
        ];
        Assert.Equal(expected, entries.GetActiveData()!.name);
        // With neither a match nor a Control entry to fall back on, the result is null.
        if (active == ABTestType.Control) Assert.Null(new[] { new Entry { targetABTest = ABTestType.Canyon } }.GetActiveData());
    }

    [Fact]
    public void GetActiveData_Misuse_LogsTheErrorAndGivesNothing()
    {
        using var f = new ServiceFixture();
        Manager(f);
        f.Save.activeABTestKey = "test-a";
        // Strings compile here but cannot be cast to ABTestableClassData; the cast failure is
        // caught and logged, and the caller gets null.
        Assert.Null(new[] { "not an entry" }.GetActiveData());
        Assert.True(f.Logged("GetActiveData() should only be called from a class that is inhereted from ABTestableClassData:\nSystem.InvalidCastException", LogLevel.Error));
    }

    [Fact]
    public void ABTestObject_IsHiddenUntilAResult_ThenFollowsTheType()
    {
        using var f = new ServiceFixture();
        f.Analytics.TestIdentifier = "test-b";
        f.Analytics.VariantIdentifier = "1";
        Manager(f);
        ABTestObject o = f.Add<ABTestObject>("Canyon sign", x => x.abType = ABTestType.Canyon);
        f.Step(2);
        Assert.False(o.SceneObject.ActiveSelf);

        f.Analytics.IsRemoteConfigReady = true;
        f.Step();
        Assert.True(o.SceneObject.ActiveSelf);

        // Hands over a result directly, without the manager, to show that an object already
        // visible is hidden again when the type differs.
        o.ManageABResult(new ABTestResult { abType = ABTestType.TestAB });
        Assert.False(o.SceneObject.ActiveSelf);
        Objects.Destroy(o.SceneObject);
        f.Step();
    }
}
