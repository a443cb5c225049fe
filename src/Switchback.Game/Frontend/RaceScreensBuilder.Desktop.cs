/*
 * Builds the pause card, resume count, settings screen and controls hint when a level's screens
 * are assembled, and wires them to one PauseMenu. BuildDesktopScreens runs once the main and
 * in-race panels exist; it creates the three panels first, then fills each, storing in the menu
 * the texts and buttons it needs. The menu it returns then goes to BuildMainDesktopButtons, which
 * puts Settings and Quit on the main screen. Setting values live in PlayerSettings: a row only
 * asks for a step, and its label is rewritten through the Changed event.
 */
using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Input;
using Switchback.Game.Presentation;

namespace Switchback.Game.Frontend;

// The desktop screens: the pause card, the resume count, the settings screen and the first-race hint.
public static partial class RaceScreensBuilder
{
    /// <summary>
    /// These are object names, not captions. Settings and Quit each name a button on both the main
    /// screen and the pause card, so a lookup by name has to start from the right panel.
    /// </summary>
    public const string ResumeButton = "Resume";
    public const string RestartButton = "Restart";
    public const string SettingsButton = "Settings";
    public const string QuitButton = "Quit";
    public const string BackButton = "Back";

    /// <summary>
    /// Needs ui.gamePanel to be set already, since the hint is parented to it.
    /// </summary>
    private static PauseMenu BuildDesktopScreens(UIManager ui)
    {
        BuildControlsHint(ui.gamePanel!.Transform);
        Transform root = ui.Transform;
        // Shares the screen manager's object, which Build keeps inactive until the end, so the
        // fields below are filled before the menu goes live. The three panels must be assigned
        // before the Build calls, which dereference them.
        PauseMenu menu = ui.SceneObject.AddComponent<PauseMenu>();
        menu.pausePanel = UiFactory.Screen(root, "Pause", visible: false);
        menu.countdownPanel = UiFactory.Screen(root, "Countdown", visible: false);
        menu.settingsPanel = UiFactory.Screen(root, "SettingsScreen", visible: false);
        BuildPause(menu);
        BuildCountdown(menu);
        BuildSettings(menu);
        return menu;
    }

    private static void BuildControlsHint(Transform screen)
    {
        // Above the distance read-out, which it would otherwise cover.
        LayoutRect box = UiFactory.Group(screen, "ControlsHint", AnchorPreset.BottomCenter, new Vector2(1000f, 190f),
            new Vector2(0f, AboveBanner + DistanceHeight + 20f));
        CanvasGroup group = box.SceneObject.AddComponent<CanvasGroup>();
        // The hint lies over the in-race screen, so neither the group nor its backing image may
        // take the pointer.
        group.BlocksPointer = false;
        Image back = UiFactory.Image(box.Transform, "Back", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, HudPanel, 40f);
        back.PointerTarget = false;
        Text text = UiFactory.Label(box.Transform, "Text", ControlsHint.PointerText, UiTheme.Small, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold);
        text.Wrap = false;
        ControlsHint hint = box.SceneObject.AddComponent<ControlsHint>();
        hint.label = text;
        hint.group = group;
    }

    /// <summary>
    /// The pair straddles the centre line: 400 wide at x -220 and +220 leaves a 40 unit gap. The
    /// title ends 500 units down (360 + 140), so y -540 leaves 40 below it.
    /// </summary>
    private static void BuildMainDesktopButtons(PauseMenu menu, Transform screen)
    {
        // Under the title, clear of the start button (which moves with the window's shape) and of the banner.
        Button settings = UiFactory.Button(screen, SettingsButton, "SETTINGS", menu.BUTTON_Settings, AnchorPreset.TopCenter,
            new Vector2(400f, 120f), new Vector2(-220f, -540f), UiTheme.Sky, UiTheme.SkyShade);
        // Looks the menu up at click time and does nothing if there is none, whereas Settings is
        // bound to the menu passed in.
        Button quit = UiFactory.Button(screen, QuitButton, "QUIT", () => PauseMenu.Instance?.BUTTON_Quit(), AnchorPreset.TopCenter,
            new Vector2(400f, 120f), new Vector2(220f, -540f), UiTheme.Danger, UiTheme.DangerShade);
        settings.KeepsWorldLabelsClear = true;
        quit.KeepsWorldLabelsClear = true;
        menu.mainSettingsButton = settings;
    }

    /// <summary>
    /// Buttons are stacked from the card's top with 30 units between them: Resume ends at 370 and
    /// Restart starts at 400. Quit ends at 910 of the card's 1000, so a further button needs a
    /// taller card.
    /// </summary>
    private static void BuildPause(PauseMenu menu)
    {
        Transform screen = menu.pausePanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);
        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(760f, 1000f), Vector2.Zero);
        Transform c = card.Transform;
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(620f, 150f), new Vector2(0f, 75f), UiTheme.Sky, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.SkyShade, new Vector2(0f, -12f));
        UiFactory.Label(ribbon.Transform, "Title", "PAUSED", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold).Wrap = false;
        menu.resumeButton = UiFactory.Button(c, ResumeButton, "RESUME", menu.BUTTON_Resume, AnchorPreset.TopCenter,
            new Vector2(620f, 170f), new Vector2(0f, -200f));
        UiFactory.Button(c, RestartButton, "RESTART", menu.BUTTON_Restart, AnchorPreset.TopCenter,
            new Vector2(620f, 150f), new Vector2(0f, -400f), UiTheme.Accent, UiTheme.AccentShade);
        UiFactory.Button(c, SettingsButton, "SETTINGS", menu.BUTTON_Settings, AnchorPreset.TopCenter,
            new Vector2(620f, 150f), new Vector2(0f, -580f), UiTheme.Sky, UiTheme.SkyShade);
        UiFactory.Button(c, QuitButton, "QUIT", menu.BUTTON_Quit, AnchorPreset.TopCenter,
            new Vector2(620f, 150f), new Vector2(0f, -760f), UiTheme.Danger, UiTheme.DangerShade);
    }

    /// <summary>Canvas units from the top of the screen to the top of the resume count's box: its digit sits under the floating
    /// "+n pts" labels and above the rider.</summary>
    private const float CountdownFromTop = 440f;

    private static void BuildCountdown(PauseMenu menu)
    {
        Transform screen = menu.countdownPanel!.Transform;
        // High in the sky, under the finish arrow: the rider the player is about to steer again stays in view.
        menu.countdownText = UiFactory.Label(screen, "Count", "3", UiTheme.Display * 2f, AnchorPreset.TopCenter, new Vector2(600f, 400f),
            new Vector2(0f, -CountdownFromTop), UiTheme.TextLight, UiFontStyle.Bold);
        menu.countdownText.Wrap = false;
        menu.countdownText.ShadowColor = TextShadow;
        menu.countdownText.ShadowOffset = new Vector2(0f, -10f);
        // Lets the pointer through the count to whatever lies behind it.
        menu.countdownPanel.BlocksPointer = false;
    }

    /// <summary>One row per setting: a button that shows the setting and its value between arrows, and steps the value
    /// down (Left, a click on the left arrow's side) or up (Right, a click elsewhere, Enter).</summary>
    private static readonly (string Label, PlayerSettings.Setting Setting, int Step)[] SettingRows =
    [
        ("MASTER VOLUME", PlayerSettings.MasterVolumeSetting, 10),
        ("EFFECTS VOLUME", PlayerSettings.EffectsVolumeSetting, 10),
        ("ENGINE HUM", PlayerSettings.EngineVolumeSetting, 10),
        ("GRAPHICS", PlayerSettings.QualitySetting, 1),
        ("FULLSCREEN", PlayerSettings.FullscreenSetting, 1),
        ("FRAME CAP", PlayerSettings.FrameCapSetting, 1),
        ("MOUSE STEERING", PlayerSettings.MouseSensitivitySetting, 25),
        ("KEY STEERING", PlayerSettings.KeyboardSensitivitySetting, 25),
        ("SHOW FPS", PlayerSettings.ShowFpsSetting, 1),
    ];

    /// <summary>
    /// X is the inset from the row's side, hence the opposite signs. The arrows are plain labels;
    /// the stepping belongs to the row button.
    /// </summary>
    private static readonly (string Name, string Glyph, AnchorPreset Side, float X)[] StepArrows =
    [
        ("Down", "<", AnchorPreset.MiddleLeft, 50f),
        ("Up", ">", AnchorPreset.MiddleRight, -50f),
    ];

    /// <summary>How a setting's value reads on its button.</summary>
    public static string ShowSetting(PlayerSettings.Setting setting, int value)
    {
        // Invariant upper case keeps the name the same under every system language. A value with
        // no enum name would show as its number.
        if (setting == PlayerSettings.QualitySetting) return ((GraphicsQuality)value).ToString().ToUpperInvariant();
        if (setting == PlayerSettings.FullscreenSetting || setting == PlayerSettings.ShowFpsSetting) return value != 0 ? "ON" : "OFF";
        // Zero is a named choice here, not a number: 0 reads DISPLAY, while 60 would read 60.
        if (setting == PlayerSettings.FrameCapSetting) return value == 0 ? "DISPLAY" : value.ToString(CultureInfo.InvariantCulture);
        string n = value.ToString(CultureInfo.InvariantCulture);
        // Only the two steering settings get a percent sign: 125 reads 125% there, but a volume of
        // 70 reads 70.
        return setting == PlayerSettings.MouseSensitivitySetting || setting == PlayerSettings.KeyboardSensitivitySetting ? n + "%" : n;
    }

    private static void BuildSettings(PauseMenu menu)
    {
        Transform screen = menu.settingsPanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);
        const float rowHeight = 112f, rowGap = 16f;
        // Grows with the table: nine rows of 128 plus 450 for the top and the Back button make
        // 1602. A tenth row gives 1730, which with the 75 units of ribbon above still fits the
        // 1920 canvas; an eleventh would push the ribbon off the top.
        float cardHeight = 260f + SettingRows.Length * (rowHeight + rowGap) + 190f;
        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(900f, cardHeight), Vector2.Zero);
        Transform c = card.Transform;
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(620f, 150f), new Vector2(0f, 75f), UiTheme.Sky, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.SkyShade, new Vector2(0f, -12f));
        UiFactory.Label(ribbon.Transform, "Title", "SETTINGS", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold).Wrap = false;
        // A current GameHost must exist by now, as the settings are read from it.
        GameHost host = GameHost.Current!;
        PlayerSettings settings = PlayerSettings.Of(host);
        var labels = new Dictionary<PlayerSettings.Setting, Text>();
        for (int i = 0; i < SettingRows.Length; i++)
        {
            (string label, PlayerSettings.Setting setting, int step) = SettingRows[i];
            // Starts with an empty caption and no click action; Refresh writes the text and OnStep
            // handles input.
            Button row = UiFactory.Button(c, "Setting " + setting.Key, "", null,
                AnchorPreset.TopCenter, new Vector2(800f, rowHeight), new Vector2(0f, -170f - i * (rowHeight + rowGap)), UiTheme.PanelDark, UiTheme.Shadow);
            // The loop's variables are fresh for each row, so every handler keeps its own setting
            // and step. With direction -1 and step 10, Next receives the current value and -10,
            // and its result is stored.
            row.OnStep = direction => settings.Set(setting, PlayerSettings.Next(setting, settings[setting], direction * step));
            row.PressDepth = 4f;
            foreach ((string name, string glyph, AnchorPreset side, float x) in StepArrows)
            {
                Text arrow = UiFactory.Label(row.Transform, name, glyph, UiTheme.Caption, side, new Vector2(80f, rowHeight), new Vector2(x, 0f),
                    UiTheme.TextLight, UiFontStyle.Bold);
                arrow.Wrap = false;
            }
            row.Shadow = row.Shadow with { Offset = new Vector2(0f, -6f) };
            // Depends on the button factory naming its caption child "Label".
            Text text = row.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            text.FontSize = UiTheme.Caption;
            labels[setting] = text;
            // The table's first row becomes the menu's first button, so reordering SettingRows
            // changes it.
            if (i == 0) menu.settingsFirstButton = row;
        }
        UiFactory.Button(c, BackButton, "BACK", menu.CloseSettings, AnchorPreset.BottomCenter, new Vector2(620f, 140f), new Vector2(0f, 50f));

        // Rewrites one row's text, such as "MASTER VOLUME   70", from the stored value. A setting
        // without a row matches nothing and is ignored.
        void Refresh(PlayerSettings.Setting s)
        {
            foreach ((string label, PlayerSettings.Setting setting, int _) in SettingRows)
            {
                if (setting == s && labels.TryGetValue(s, out Text? t)) t.Value = label + "   " + ShowSetting(s, settings[s]);
            }
        }
        // Fills the empty captions once; it must follow the loop that registers the labels.
        foreach ((string _, PlayerSettings.Setting setting, int _) in SettingRows) Refresh(setting);
        menu.settingsRefresh = Refresh;
        // The event holds these labels through Refresh until the handler is removed; the menu has
        // been given an equal delegate, which is what removal takes.
        settings.Changed += Refresh;
    }
}
