/*
 * Turns the settings file into one object that cannot be changed from outside the class. Load
 * reads the text and Parse opens it as JSON, then a Reader fetches and checks each setting by
 * name. The Reader also remembers the names asked for, so that a final pass can refuse any other
 * name in the file. The first failure ends the parse with a SettingsException, so no partly filled
 * object gets out. The result is reached through the host it is installed on, with Empty standing
 * in when there is none.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Switchback.Engine;
using Switchback.Engine.Content;

namespace Switchback.Game.Services;

/// <summary>
/// The deployment values of a build, read from content/settings.json (format in docs/settings.md): the ad
/// SDK key and unit identifiers, the privacy-policy address, the network monitor's endpoints, the remote
/// configuration source and the advertisement pacing. Every value is checked at load; a value of the wrong
/// form is refused with a message naming the setting. The SDK key is a secret: it is never logged or shown,
/// and <see cref="ToString"/> leaves it out.
/// </summary>
public sealed partial class DeploymentSettings
{
    public string SdkKey { get; private init; } = "";
    public string IosInterstitialAdUnitId { get; private init; } = "";
    public string IosRewardedAdUnitId { get; private init; } = "";
    public string IosBannerAdUnitId { get; private init; } = "";
    public string AndroidInterstitialAdUnitId { get; private init; } = "";
    public string AndroidRewardedAdUnitId { get; private init; } = "";
    public string AndroidBannerAdUnitId { get; private init; } = "";
    public string PrivacyPolicyUrl { get; private init; } = "";
    public string NetworkProbeUrl { get; private init; } = "";
    public string NetworkProbeMarker { get; private init; } = "";
    public string PingHost { get; private init; } = "";
    public string TimeServiceUrl { get; private init; } = "";
    public string RemoteConfigSource { get; private init; } = "";

    /// <summary>Seconds of real time the local analytics SDK takes to read the remote configuration.</summary>
    public double RemoteConfigDelay { get; private init; } = 0.5;
    /// <summary>
    /// The defaults here serve Empty, while the fallbacks given in Parse serve a file that omits
    /// the name. The same numbers stand in both places, so change them together.
    /// </summary>
    public float BetweenAdsDuration { get; private init; } = 60f;
    public int SkipFirstNumberOfAds { get; private init; } = 2;
    public bool TestPhase { get; private init; }
    public double AdLoadFailureRate { get; private init; }

    /// <summary>Settings with every endpoint empty and no SDK key (tests; a build always loads its file).</summary>
    public static DeploymentSettings Empty { get; } = new();

    /// <summary>The settings installed on <paramref name="host"/>, or <see cref="Empty"/>.</summary>
    public static DeploymentSettings Of(GameHost? host) => host?.Modules.Get<DeploymentSettings>() ?? Empty;

    /// <summary>The settings of the current host.</summary>
    public static DeploymentSettings Current => Of(GameHost.Current);

    /// <summary>Makes these the settings of <paramref name="host"/>.</summary>
    public void InstallOn(GameHost host) => host.Modules.GetOrAdd(() => this);

    /// <summary>Reads and checks a settings file.</summary>
    public static DeploymentSettings Load(string path)
    {
        string text;
        try
        {
            text = OutsideData.ReadFile(path);
        }
        catch (OutsideDataException e)
        {
            // The setting name is empty because the failure belongs to the file as a whole.
            throw new SettingsException("", $"cannot read the settings file {e.Message}");
        }
        // Messages name the file as it was given: two settings files are often told apart only by their folder.
        return Parse(text, path);
    }

    /// <summary>Checks and reads settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static DeploymentSettings Parse(string json, string source = "settings.json")
    {
        JsonDocument doc;
        try
        {
            doc = OutsideData.ParseJson(json, source);
        }
        catch (OutsideDataException e)
        {
            throw new SettingsException("", e.Message);
        }
        // The Reader's elements point into this document, so all reading has to finish inside the
        // block; the strings and numbers taken out outlive it.
        using (doc)
        {
            var r = new Reader(doc.RootElement, source);
            // The reads run in the order written, and the first bad setting is the one reported.
            // The range and whole-number check on skipFirstNumberOfAds comes before its cast, so
            // the cast can neither overflow nor drop a fraction: 2.5 is refused, not cut to 2.
            var s = new DeploymentSettings
            {
                SdkKey = r.SdkKey("sdkKey"),
                IosInterstitialAdUnitId = r.AdUnit("iosInterstitialAdUnitId"),
                IosRewardedAdUnitId = r.AdUnit("iosRewardedAdUnitId"),
                IosBannerAdUnitId = r.AdUnit("iosBannerAdUnitId"),
                AndroidInterstitialAdUnitId = r.AdUnit("androidInterstitialAdUnitId"),
                AndroidRewardedAdUnitId = r.AdUnit("androidRewardedAdUnitId"),
                AndroidBannerAdUnitId = r.AdUnit("androidBannerAdUnitId"),
                PrivacyPolicyUrl = r.HttpAddress("privacyPolicyUrl"),
                NetworkProbeUrl = r.HttpAddress("networkProbeUrl"),
                NetworkProbeMarker = r.Text("networkProbeMarker"),
                PingHost = r.HostName("pingHost"),
                TimeServiceUrl = r.HttpAddress("timeServiceUrl"),
                RemoteConfigSource = r.Source("remoteConfigSource"),
                RemoteConfigDelay = r.Number("remoteConfigDelay", 0.5, 0, 60),
                BetweenAdsDuration = (float)r.Number("betweenAdsDuration", 60, 0, 86_400),
                SkipFirstNumberOfAds = (int)r.Number("skipFirstNumberOfAds", 2, 0, 1_000_000, integer: true),
                TestPhase = r.Bool("testPhase"),
                AdLoadFailureRate = r.Number("adLoadFailureRate", 0, 0, 1),
            };
            // This rule spans two settings, so it waits until both are read. The marker is not
            // trimmed, so spaces count: 80 characters pass and 81 fail. Without a probe address
            // any marker is accepted.
            if (s.NetworkProbeUrl.Length > 0 && s.NetworkProbeMarker.Length is 0 or > 80)
                throw new SettingsException("networkProbeMarker", $"{source}: networkProbeMarker must be 1 to 80 characters when networkProbeUrl is set (the marker is looked for in the page's first 80 characters).");
            // Has to follow every read, because the reads fill the list of known names; run
            // earlier, it would refuse valid settings. A new setting must be read above or files
            // that use it are rejected.
            r.RefuseUnknown();
            return s;
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a rate of 0.25 is not written as "0,25" on
    /// some systems.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"settings (sdkKey hidden, remoteConfigSource '{RemoteConfigSource}', betweenAdsDuration {BetweenAdsDuration}, skipFirstNumberOfAds {SkipFirstNumberOfAds}, testPhase {TestPhase}, adLoadFailureRate {AdLoadFailureRate})");

    [GeneratedRegex("^[A-Za-z0-9-]{86}$")]
    private static partial Regex SdkKeyForm();

    /// <summary>
    /// Upper-case digits do not match: "a" passes where "A" fails.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitForm();

    /// <summary>
    /// Serves a single parse, since the names it collects belong to one document. Its accessors go
    /// through Get, then return a checked value or throw with the setting's name.
    /// </summary>
    private sealed class Reader(JsonElement root, string source)
    {
        /// <summary>
        /// Ordinal comparison matches the case-sensitive property lookup, so a name in the wrong
        /// case counts as unknown.
        /// </summary>
        private readonly HashSet<string> known = new(StringComparer.Ordinal);

        /// <summary>
        /// Gives null only when the property is absent; a JSON null comes back as an element of
        /// kind Null, which callers treat differently. The name is noted even when absent. The root
        /// check here also guards RefuseUnknown, which would otherwise enumerate something that is
        /// not an object.
        /// </summary>
        private JsonElement? Get(string name)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new SettingsException("", $"{source} must hold a JSON object.");
            known.Add(name);
            return root.TryGetProperty(name, out JsonElement e) ? e : null;
        }

        /// <summary>
        /// Refuses a JSON null as well as a missing name. An empty text gets through here and is
        /// stopped by the caller's pattern.
        /// </summary>
        private string RequiredText(string name)
        {
            JsonElement? e = Get(name);
            if (e == null) throw new SettingsException(name, $"{source}: {name} is missing.");
            if (e.Value.ValueKind != JsonValueKind.String) throw new SettingsException(name, $"{source}: {name} must be a text.");
            return e.Value.GetString()!;
        }

        /// <summary>
        /// For optional texts: absent and null both become "", and the text is returned untrimmed.
        /// </summary>
        public string Text(string name)
        {
            JsonElement? e = Get(name);
            if (e == null || e.Value.ValueKind == JsonValueKind.Null) return "";
            if (e.Value.ValueKind != JsonValueKind.String) throw new SettingsException(name, $"{source}: {name} must be a text.");
            return e.Value.GetString()!;
        }

        public string SdkKey(string name)
        {
            string v = RequiredText(name);
            // The message gives the length, never the value: the key is a secret.
            if (!SdkKeyForm().IsMatch(v))
                throw new SettingsException(name, $"{source}: {name} must be 86 characters of letters, digits and hyphens (it has {v.Length} characters{(v.Length == 86 ? ", some of another kind" : "")}).");
            return v;
        }

        /// <summary>
        /// Unlike SdkKey, this message quotes the rejected value.
        /// </summary>
        public string AdUnit(string name)
        {
            string v = RequiredText(name);
            if (!AdUnitForm().IsMatch(v)) throw new SettingsException(name, $"{source}: {name} must be 16 lower-case hexadecimal digits, not '{OutsideData.Quote(v)}'.");
            return v;
        }

        /// <summary>
        /// The trimmed text is what gets checked and returned, so blanks alone count as empty. The
        /// scheme check is needed because an ftp or file address is also a valid absolute one.
        /// </summary>
        public string HttpAddress(string name)
        {
            string v = Text(name).Trim();
            if (v.Length == 0) return v;
            if (!Uri.TryCreate(v, UriKind.Absolute, out Uri? u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                throw new SettingsException(name, $"{source}: {name} must be empty or an http or https address, not '{OutsideData.Quote(v)}'.");
            return v;
        }

        /// <summary>
        /// Takes a bare host only: text with a scheme in front is of Unknown type and is refused.
        /// </summary>
        public string HostName(string name)
        {
            string v = Text(name).Trim();
            if (v.Length == 0) return v;
            if (Uri.CheckHostName(v) == UriHostNameType.Unknown) throw new SettingsException(name, $"{source}: {name} must be empty, a host name or an IP address, not '{OutsideData.Quote(v)}'.");
            return v;
        }

        /// <summary>
        /// Only text containing "://" is checked as an address. Anything else passes as a path, and
        /// whether the file exists is not tested here.
        /// </summary>
        public string Source(string name)
        {
            string v = Text(name).Trim();
            if (v.Contains("://", StringComparison.Ordinal) && !IsHttp(v))
                throw new SettingsException(name, $"{source}: {name} must be empty, a file path or an http or https address, not '{OutsideData.Quote(v)}'.");
            return v;
        }

        private static bool IsHttp(string v) =>
            Uri.TryCreate(v, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

        /// <summary>
        /// An absent setting gives the fallback, but a JSON null is refused. Both bounds are
        /// allowed values. The kind test must stay first, because TryGetDouble throws on an element
        /// that is not a number. With integer set, 3.0 passes and 2.5 does not.
        /// </summary>
        public double Number(string name, double fallback, double min, double max, bool integer = false)
        {
            JsonElement? e = Get(name);
            if (e == null) return fallback;
            if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetDouble(out double v) || !double.IsFinite(v) || v < min || v > max || (integer && v != Math.Floor(v)))
                throw new SettingsException(name, string.Create(CultureInfo.InvariantCulture, $"{source}: {name} must be {(integer ? "a whole number" : "a number")} from {min} to {max}, not {OutsideData.Quote(e.Value)}."));
            return v;
        }

        /// <summary>
        /// Absent means false. A null, a number or the quoted text "true" is refused.
        /// </summary>
        public bool Bool(string name)
        {
            JsonElement? e = Get(name);
            if (e == null) return false;
            return e.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new SettingsException(name, $"{source}: {name} must be true or false."),
            };
        }

        /// <summary>
        /// Stops at the first name that no accessor asked for.
        /// </summary>
        public void RefuseUnknown()
        {
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (!known.Contains(p.Name)) throw new SettingsException(p.Name, $"{source}: '{OutsideData.Quote(p.Name)}' is not a setting (a misspelt name would be ignored silently).");
            }
        }
    }
}
