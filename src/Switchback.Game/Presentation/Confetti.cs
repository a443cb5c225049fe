using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// Paper confetti raining over a screen: small coloured strips that fall from above the top edge, sway and
/// flip as they go. Each strip falls once; a burst is over after a few seconds. It counts real seconds, so it
/// keeps falling through the end-of-race slow motion. Strips are made on the first burst and reused after.
/// </summary>
public class Confetti : Behaviour
{
    private static readonly Color4[] Colours =
    [
        UiTheme.Accent, UiTheme.Primary, UiTheme.Sky, UiTheme.Danger, Color4.FromBytes(0xB0, 0x6C, 0xFF), Color4.White,
    ];

    [NonSerialized] private readonly List<Piece> pieces = new();
    [NonSerialized] private int live;

    private sealed class Piece
    {
        public required LayoutRect Rect;
        /// <summary>Canvas units above the top edge.</summary>
        public float Y;
        public float Speed;
        public float Sway;
        public float Phase;
        public float Spin;
    }

    /// <summary>Strips falling now.</summary>
    public int Falling => live;

    /// <summary>Starts <paramref name="count"/> strips falling (0 or more); a new burst replaces a running one.</summary>
    public void Burst(int count, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var random = new Random(seed);
        while (pieces.Count < count) pieces.Add(NewPiece(pieces.Count));
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            bool on = i < count;
            p.Rect.SceneObject.SetActive(on);
            if (!on) continue;
            float x = (float)random.NextDouble();
            p.Rect.AnchorMin = p.Rect.AnchorMax = new Vector2(x, 1f);
            // A few already on screen, the rest staggered above the top edge: the shower starts at once and lasts.
            p.Y = -500f + (float)random.NextDouble() * 1900f;
            p.Speed = 380f + (float)random.NextDouble() * 260f;
            p.Sway = 30f + (float)random.NextDouble() * 60f;
            p.Phase = (float)random.NextDouble() * MathF.Tau;
            p.Spin = 4f + (float)random.NextDouble() * 6f;
            p.Rect.Size = new Vector2(22f + 14f * (float)random.NextDouble(), 34f + 16f * (float)random.NextDouble());
            p.Rect.SceneObject.GetComponent<Image>()!.Color = Colours[random.Next(Colours.Length)];
            Place(p);
        }
        live = count;
    }

    private Piece NewPiece(int index)
    {
        Image strip = UiFactory.Image(Transform, "Strip " + index, AnchorPreset.TopLeft, new Vector2(26f, 40f), Vector2.Zero, Color4.White, 4f);
        strip.PointerTarget = false;
        strip.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        return new Piece { Rect = strip.LayoutRect };
    }

    protected override void OnFrame()
    {
        if (live == 0) return;
        float dt = Time.UnscaledDeltaTime;
        int falling = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            if (!p.Rect.SceneObject.ActiveSelf) continue;
            p.Y -= p.Speed * dt;
            p.Phase += p.Spin * dt;
            if (p.Y < -2100f)
            {
                p.Rect.SceneObject.SetActive(false);
                continue;
            }
            Place(p);
            falling++;
        }
        live = falling;
    }

    private static void Place(Piece p)
    {
        // Anchored at the top edge: Y is the height above it, negative once on screen.
        p.Rect.AnchoredPosition = new Vector2(MathF.Sin(p.Phase) * p.Sway, p.Y);
        p.Rect.Transform.LocalScale = new Vector3(MathF.Cos(p.Phase * 1.7f), 1f, 1f);
    }
}
