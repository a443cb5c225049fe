namespace Switchback.Engine;

/// <summary>The 32 layer names (fixed) and layer masks built from them. Layer 0 is "Default".</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Terrain = 1;
    public const int IgnoreRaycast = 2;
    public const int Rider = 3;
    public const int Ui = 5;
    public const int Debris = 6;
    public const int Traffic = 7;

    /// <summary>Scenery that sight lines stop at while moving things pass through it: its colliders are query-only
    /// (<see cref="Physics.Collider.IsQueryOnly"/>).</summary>
    public const int Scenery = 8;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[32];
        names[Default] = "Default";
        names[Terrain] = "Terrain";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Rider] = "Rider";
        names[4] = "Water";
        names[Ui] = "UI";
        names[Debris] = "Debris";
        names[Traffic] = "Traffic";
        names[Scenery] = "Scenery";
        for (int i = 0; i < names.Length; i++) names[i] ??= "";
        return names;
    }

    /// <summary>The layer's name, "" for an unnamed layer.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name) is var i && name.Length > 0 ? i : -1;

    /// <summary>A mask of the named layers; unknown names are an error.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"No layer named '{n}'.", nameof(names));
            mask |= 1 << i;
        }
        return mask;
    }

    public const int Everything = ~0;

    /// <summary>The mask queries use when none is given: every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>The mask of one layer index (0..31).</summary>
    public static int MaskOf(int layer) =>
        layer is >= 0 and < 32 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), "A layer is in 0..31.");
}
