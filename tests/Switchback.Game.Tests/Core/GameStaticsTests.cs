/*
 * Checks by reflection that mutable statics of the game and its tools return to their fresh values
 * once the host ends. The test lists the fields, records their values on a newly bound host, plays
 * part of a race, overwrites what it can, disposes the host and compares. MutableStatics picks the
 * fields, Dirty and Other make the changed values, and SameAsFresh decides what counts as reset. A
 * new static is picked up without any edit here, and fails the test unless it is reset or
 * exempted.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Input;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Core;

public class GameStaticsTests
{
    /// <summary>Statics of the game and its tools that are not a game run's state, each with its reason.</summary>
    private static readonly Dictionary<string, string> Exempt = new()
    {
        ["QuorinTools.IEnumeratorTools.requestStarted"] = "a hook of the tools' own tests to watch web requests; no run sets it",
    };

    [Fact]
    public void EveryMutableStaticOfTheGameAndItsTools_IsBackToAFreshGamesValue_WhenItsHostEnds()
    {
        List<FieldInfo> fields = MutableStatics(typeof(SwitchbackGame).Assembly, typeof(QuorinTools.SequenceBuilder).Assembly);
        using var h = new HeadlessHost(seed: 2);
        GameStatics.BindTo(h.Host);
        // Recorded after BindTo but before the game is installed. The array runs parallel to
        // fields, so index i means the same static in both.
        object?[] fresh = fields.Select(f => f.GetValue(null)).ToArray();

        // A real run fills what it uses; every static is then given a value of its own, so none passes for being untouched.
        SwitchbackGame game = SwitchbackGame.Install(h.Host, DeploymentSettings.Load(Path.Combine(h.Host.Options.ContentDirectory, "settings.json")));
        AutoplayBot.Start(h.Host);
        game.Start(0);
        h.StepUntil(() => GameManager.gameState == GameState.Running, 60 * 30, "a race to start");
        h.Step(60);
        h.Host.Shutdown();
        // Overwriting comes after Shutdown and before Dispose, so only what Dispose sets off can
        // bring a value back. A reset done in Shutdown alone would be undone here and reported.
        foreach (FieldInfo f in fields) Dirty(f);
        h.Dispose();

        // Failures are gathered first so that one run names all the statics left over, not just
        // the first.
        var kept = new List<string>();
        for (int i = 0; i < fields.Count; i++)
        {
            object? now = fields[i].GetValue(null);
            if (!SameAsFresh(fresh[i], now)) kept.Add($"{NameOf(fields[i])} = {Describe(now)} (a fresh game has {Describe(fresh[i])})");
        }
        Assert.True(kept.Count == 0, "statics not reset when their host ended (reset them in GameStatics, or exempt them here with the reason):\n" + string.Join("\n", kept));
    }

    private static List<FieldInfo> MutableStatics(params Assembly[] assemblies)
    {
        var fields = new List<FieldInfo>();
        var exempted = new HashSet<string>();
        foreach (Type t in assemblies.SelectMany(a => a.GetTypes()))
        {
            // A static of an open generic type has no single value to read, and the static fields
            // of an enum are its constants.
            if (t.Name.Contains('<') || t.ContainsGenericParameters || t.IsEnum) continue;
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants cannot change. A readonly field counts only if its object can grow, so
                // readonly arrays and plain readonly values are left out.
                if (f.IsLiteral || (f.IsInitOnly && !IsGrowable(f.FieldType))) continue;
                if (Exempt.ContainsKey(NameOf(f)))
                {
                    exempted.Add(NameOf(f));
                    continue;
                }
                fields.Add(f);
            }
        }
        // An exemption whose field was renamed or removed fails here, so the list cannot go stale
        // unnoticed.
        Assert.True(exempted.Count == Exempt.Count, "an exemption names no static of the game or its tools: " + string.Join(", ", Exempt.Keys.Except(exempted)));
        return fields;
    }

    // A read-only field that holds a list, set or map still carries state from one run to the next.
    private static bool IsGrowable(Type t) => !t.IsArray && typeof(ICollection).IsAssignableFrom(t);

    private static string NameOf(FieldInfo f)
    {
        // The field behind an auto-property Foo carries that name between angle brackets, and only
        // Foo is kept. Nested types get a dot for the plus sign, so Exempt keys are written as
        // namespace, type and member joined by dots.
        string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return $"{f.DeclaringType!.FullName!.Replace('+', '.')}.{name}";
    }

    private static void Dirty(FieldInfo f)
    {
        object? value = f.GetValue(null);
        object? other = Other(f.FieldType, value);
        // No substitute value could be made, as for an interface type, so the field keeps what the
        // race left in it.
        if (other == null) return;
        // A readonly field cannot be reassigned, so its list grows by one element in place, and
        // the changed count is what the comparison sees.
        if (f.IsInitOnly)
        {
            if (value is IList list) list.Add(Default(f.FieldType.GetGenericArguments().FirstOrDefault() ?? typeof(object)));
            return;
        }
        f.SetValue(null, other);
    }

    /// <summary>
    /// Returns a value that SameAsFresh can tell from the current one, or null if the type offers
    /// none. An int of 3 becomes 10, for example, and a null string becomes "~".
    /// </summary>
    private static object? Other(Type t, object? value)
    {
        if (t == typeof(bool)) return !(bool)value!;
        if (t == typeof(int)) return (int)value! + 7;
        if (t == typeof(float)) return (float)value! + 7f;
        if (t == typeof(double)) return (double)value! + 7.0;
        if (t == typeof(string)) return value + "~";
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(value) + 1);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Delegates are compared by handler count, so combining one with itself turns 1 into
            // 2. A null delegate instead gets a handler built to match its signature, which does
            // nothing and returns the default.
            if (value is Delegate d) return Delegate.Combine(d, d);
            MethodInfo invoke = t.GetMethod("Invoke")!;
            ParameterExpression[] args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
        }
        if (typeof(IList).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var list = (IList)Activator.CreateInstance(t)!;
            list.Add(Default(t.GetGenericArguments().FirstOrDefault() ?? typeof(object)));
            return list;
        }
        // Creates the object without running a constructor, so dirtying a field has no side
        // effects. Such an object is compared only by reference.
        if (t.IsClass && !t.IsAbstract) return RuntimeHelpers.GetUninitializedObject(t);
        return null;
    }

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Delegates and collections match by count, because a reset may put a new empty list where the
    /// old one was. Value types and strings match by value, and anything else must be the very same
    /// object.
    /// </summary>
    private static bool SameAsFresh(object? fresh, object? now) => (fresh, now) switch
    {
        (null, null) => true,
        (Delegate a, Delegate b) => a.GetInvocationList().Length == b.GetInvocationList().Length,
        (ICollection a, ICollection b) => a.Count == b.Count,
        (null, _) or (_, null) => false,
        _ when fresh.GetType().IsValueType || fresh is string => fresh.Equals(now),
        _ => ReferenceEquals(fresh, now),
    };

    private static string Describe(object? v) => v switch
    {
        null => "null",
        Delegate d => $"{d.GetInvocationList().Length} handler(s)",
        ICollection c => $"{c.Count} item(s)",
        _ => v.ToString() ?? v.GetType().Name,
    };
}
