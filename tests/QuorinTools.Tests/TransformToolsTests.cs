/*
 * Checks the searches of TransformTools, down through children and up through parents, against one
 * small tree built for every test. The tree is stored in a dictionary by unique key, and results
 * are turned back into keys so that expected matches and their order read as plain text. The query
 * strings combine a name with requirements on what lies above or below it. The default parent is
 * static state shared by the tests, so Dispose clears it.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests;

public class TransformToolsTests : IDisposable
{
    /// <summary>
    /// Only two of the three wheels carry this, so a search by component type can be told from one
    /// by name.
    /// </summary>
    public sealed class Marker : Behaviour;

    private readonly HeadlessHost h = new();
    /// <summary>
    /// Keyed by a unique label instead of the object name, because three objects are called
    /// "Wheel".
    /// </summary>
    private readonly Dictionary<string, Transform> at = new();

    // Root
    // ├ Car
    // │ ├ Body
    // │ │ └ Wheel    (wheel-front, with a Marker)
    // │ │   └ Hub
    // │ ├ Wheel      (wheel-spare, inactive)
    // │ └ BoltPlate
    // └ Cart
    //   ├ Wheel      (wheel-cart, with a Marker)
    //   └ Bolt
    public TransformToolsTests()
    {
        // The order of the calls matters: a parent must be added before its children, and the
        // order of siblings decides the depth-first order the tests expect.
        h.WithScene(_ =>
        {
            Add("Root", null);
            Add("Car", "Root");
            Add("Body", "Car");
            Add("Wheel", "Body", "wheel-front").SceneObject.AddComponent<Marker>();
            Add("Hub", "wheel-front");
            // Inactive on purpose: the expected results include this wheel, so the search must not
            // skip inactive objects.
            Add("Wheel", "Car", "wheel-spare").SceneObject.SetActive(false);
            Add("BoltPlate", "Car");
            Add("Cart", "Root");
            Add("Wheel", "Cart", "wheel-cart").SceneObject.AddComponent<Marker>();
            Add("Bolt", "Cart");
        });
    }

    public void Dispose()
    {
        // The default parent outlives the test instance, and one left set would give the next test
        // an origin it did not ask for.
        TransformTools.SetDefaultParent(null);
        h.Dispose();
    }

    /// <summary>
    /// The parent is given by its key, not its object name: "Hub" goes under "wheel-front". Without
    /// a key the name serves as one.
    /// </summary>
    private Transform Add(string name, string? parent, string? key = null)
    {
        var obj = new SceneObject(name, parent == null ? null : at[parent]);
        at[key ?? name] = obj.Transform;
        return obj.Transform;
    }

    /// <summary>
    /// Matches on the Transform, so a found Marker gives the key of its object too. First throws if
    /// a result lies outside the tree.
    /// </summary>
    private string Keys(IEnumerable<Component> found) =>
        string.Join(' ', found.Select(c => at.First(kv => kv.Value == c.Transform).Key));

    /// <summary>
    /// A plain name must match in full, and a leading "~" matches part of it. "p&lt;" asks for an
    /// ancestor and "c&lt;" for a descendant, at any depth. A further requirement applies to the
    /// object matched by the one before: in "Wheel:p&lt;Car:c&lt;~Bolt" it is Car that needs a
    /// BoltPlate below it, not the wheel.
    /// </summary>
    [Theory]
    [InlineData("Wheel", "wheel-front wheel-spare wheel-cart")]
    [InlineData("~heel", "wheel-front wheel-spare wheel-cart")]
    [InlineData("heel", "")]
    [InlineData("~Bolt", "BoltPlate Bolt")]
    [InlineData("Wheel:parent<Car", "wheel-front wheel-spare")]
    [InlineData("Wheel:p<Car", "wheel-front wheel-spare")]
    [InlineData("Body:child<Hub", "Body")]
    [InlineData("~o:c<~heel", "Body")]
    [InlineData("Wheel:p<Car:c<~Bolt", "wheel-front wheel-spare")]
    [InlineData("Wheel:p<Cart:c<Bolt", "wheel-cart")]
    [InlineData("Wheel:p<Car:c<Bolt", "")]
    [InlineData("Wheel:p<Body:p<Car", "wheel-front")]
    [InlineData("", "Car Body wheel-front Hub wheel-spare BoltPlate Cart wheel-cart Bolt")]
    [InlineData("~Wh~eel:p<Car", "wheel-front wheel-spare wheel-cart")] // a stray "~": no requirement is read
    public void GetChildren_FindsEveryMatchBelowTheOrigin_DepthFirst(string query, string expected)
    {
        Assert.Equal(expected, Keys(TransformTools.GetChildren<Transform>(at["Root"], query)));
    }

    [Fact]
    public void GetChild_ReturnsTheFirstMatchDepthFirst_NeverTheOriginItself()
    {
        Assert.Same(at["wheel-front"], TransformTools.GetChild<Transform>(at["Root"], "Wheel"));
        // Without a query anything matches, so the first child is returned; Hub has nothing below
        // it and gives null.
        Assert.Same(at["Car"], TransformTools.GetChild<Transform>(at["Root"]));
        Assert.Null(TransformTools.GetChild<Transform>(at["Hub"]));
        Assert.Null(TransformTools.GetChild<Transform>(at["Car"], "Car"));
    }

    [Fact]
    public void GetParentAndGetParents_LookUpFromTheOrigin_NearestFirst()
    {
        Assert.Same(at["wheel-front"], TransformTools.GetParent<Transform>(at["Hub"]));
        Assert.Same(at["Car"], TransformTools.GetParent<Transform>(at["Hub"], "Car"));
        // Going up from Hub, Car is the nearest name containing "ar", and it has BoltPlate below
        // it.
        Assert.Same(at["Car"], TransformTools.GetParent<Transform>(at["Hub"], "~ar:c<BoltPlate"));
        Assert.Equal("wheel-front Body Car Root", Keys(TransformTools.GetParents<Transform>(at["Hub"])));
        Assert.Empty(TransformTools.GetParents<Transform>(at["Root"]));
    }

    [Fact]
    public void TheSearch_VisitsOnlyComponentsOfTheAskedType()
    {
        // The spare wheel has the right name but no Marker, so it drops out.
        Assert.Equal("wheel-front wheel-cart", Keys(TransformTools.GetChildren<Marker>(at["Root"], "Wheel")));
        Assert.Same(at["wheel-front"].SceneObject.GetComponent<Marker>(), TransformTools.GetParent<Marker>(at["Hub"]));
    }

    [Fact]
    public void WithoutAnOrigin_TheDefaultParentIsUsed_WhileItExists()
    {
        Assert.Null(TransformTools.GetChild<Transform>(null, "Wheel"));
        TransformTools.SetDefaultParent(at["Cart"]);
        Assert.Same(at["wheel-cart"], TransformTools.GetChild<Transform>(null, "Wheel"));

        var gone = new SceneObject("gone");
        Objects.DestroyImmediate(gone);
        // A destroyed origin counts as none given, so the search falls back to Cart.
        Assert.Same(at["wheel-cart"], TransformTools.GetChild<Transform>(gone.Transform, "Wheel"));

        Objects.DestroyImmediate(at["Cart"].SceneObject);
        // The default parent is now destroyed as well, which leaves nowhere to search and an empty
        // result.
        Assert.Empty(TransformTools.GetChildren<Transform>(null, "Wheel"));
    }

    [Fact]
    public void AQueryThatCannotBeParsed_IsLoggedWithTheExactText()
    {
        // The null query must not throw into the caller: the exception is caught and logged as one
        // error, checked below.
        TransformTools.GetChild<Transform>(at["Root"], null!);
        LogEntry error = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("EXCEPTION:System.NullReferenceException", error.Message);
        // The text is compared exactly, spelling included; the empty brackets show that no part of
        // the query had been read.
        Assert.EndsWith("\nTransfromTools has failed to continue at\nName: ()\nChild Name: ()\nParent Name: ()", error.Message);
    }
}
