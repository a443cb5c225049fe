using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace Switchback.Game.Services;

/// <summary>
/// The consent panel's data-sharing switch. The choice lives in the preference store as "DoShare" (0: sharing
/// allowed, the default; 1: opted out); a click flips it. The check mark shows while sharing is allowed; the
/// knob, the track colour and the caption follow the same choice.
/// </summary>
public class SlidingToggle : Behaviour, IPointerClickHandler
{
    public static SlidingToggle? instance;
    public SceneObject? check;

    // How the rest of the switch shows the choice; all optional.
    public LayoutRect? handle;
    public Image? track;
    public Text? caption;
    public float handleTravel = 90f;
    public Color4 onColor = UiTheme.Primary;
    public Color4 offColor = Color4.FromBytes(0xC5, 0xCA, 0xD8);
    public string onCaption = "";
    public string offCaption = "";

    [NonSerialized] private bool shown;

    /// <summary>True while sharing is allowed ("DoShare" reads 0).</summary>
    public bool Value => Prefs.GetInt(DGPRPanel.DoShareKey) == 0;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame() => UpdateHandle();

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Flip();

    /// <summary>Flips the stored choice and shows it (what a click on the switch does).</summary>
    public void Flip()
    {
        Prefs.SetInt(DGPRPanel.DoShareKey, Value ? 1 : 0);
        UpdateHandle();
    }

    /// <summary>Shows the stored choice.</summary>
    public void UpdateHandle()
    {
        int s = Prefs.GetInt(DGPRPanel.DoShareKey);
        Log.Info(s.ToString(CultureInfo.InvariantCulture));
        bool on = s == 0;
        check?.SetActive(on);
        if (track != null) track.Color = on ? onColor : offColor;
        if (caption != null) caption.Value = on ? onCaption : offCaption;
        if (handle != null)
        {
            var target = new Vector2(on ? handleTravel * 0.5f : -handleTravel * 0.5f, handle.AnchoredPosition.Y);
            Tweens.Kill(handle);
            // The first showing snaps; a flip slides the knob across.
            if (shown) Tweens.MoveAnchored(handle, target, 0.16f).WithEase(Ease.OutCubic).InRealTime();
            else handle.AnchoredPosition = target;
        }
        shown = true;
    }
}
