using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Reads the settings file into a <see cref="GameConfig"/>: the shipped file under assets/config, then, when the
/// environment names one with VELLMAR_SETTINGS, a local file on top (where the debug identities live). A file
/// that cannot be read, or a value of the wrong kind, leaves the default and says so in one log line; values
/// themselves are never logged.
/// </summary>
public static class GameSettings
{
    public const string EnvironmentVariable = "VELLMAR_SETTINGS";
    /// <summary>The sign-in stand-ins' secret, the same variable the game server reads; over the settings file's.</summary>
    public const string SecretVariable = "VELLMAR_SERVER_SECRET";

    public static string DefaultPath => Path.Combine(AssetPaths.Root, "config", "settings.json");

    /// <summary>The shipped file and the local one named by the environment, in that order.</summary>
    public static GameConfig Load(Log log)
    {
        var config = new GameConfig();
        ApplyFile(config, DefaultPath, log);
        var local = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(local)) ApplyFile(config, local, log);
        if (Environment.GetEnvironmentVariable(SecretVariable) is { Length: > 0 } secret) config.StandInSecret = secret;
        return config;
    }

    public static void ApplyFile(GameConfig config, string path, Log log)
    {
        byte[] bytes;
        try { bytes = BoundedFile.ReadAllBytes(path, BoundedFile.SettingsLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warn($"settings: cannot read {path} ({(Directory.Exists(path) ? "it is a folder" : e.Message)}); defaults kept");
            return;
        }
        // Bytes that are no UTF-8 would be read as U+FFFD: a secret or an identity that is not the one written, unsaid.
        if (NotUtf8Line(bytes) is { } bad)
        {
            log.Warn($"settings: {path} is not a JSON object (not valid JSON, line {bad}); defaults kept");
            return;
        }
        Apply(config, BoundedFile.Decode(bytes), log, path);
    }

    /// <summary>The line of the first bytes that are not UTF-8; null when there are none, or the file is marked as UTF-16 or UTF-32.</summary>
    private static int? NotUtf8Line(byte[] bytes)
    {
        if (bytes.Length >= 2 && (bytes[0], bytes[1]) is (0xFE, 0xFF) or (0xFF, 0xFE)) return null;
        var rest = bytes.AsSpan();
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(rest, out _, out var used) != System.Buffers.OperationStatus.Done)
                return bytes.AsSpan(0, bytes.Length - rest.Length).Count((byte)'\n') + 1;
            rest = rest[used..];
        }
        return null;
    }

    /// <summary>A GUID in its 8-4-4-4-12 form, upper-case hexadecimal.</summary>
    public static bool IsArmorGamesApiKey(string key) =>
        System.Text.RegularExpressions.Regex.IsMatch(key, "^[0-9A-F]{8}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{12}$");

    public static void Apply(GameConfig config, string json, Log log, string source = "settings")
    {
        JsonObject? root;
        // A key written twice is refused as a whole: which of the two was meant can't be known.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };
        // Half a surrogate pair ("\ud800") passes the parser but can't be read as text: refused whole, like any other fault.
        if (BrokenTextLine(json, options) is { } broken)
        {
            log.Warn($"settings: {source} is not a JSON object (not valid JSON, line {broken}); defaults kept");
            return;
        }
        try { root = JsonNode.Parse(json, documentOptions: options) as JsonObject; }
        catch (JsonException e)
        {
            // The reader's message can quote the text near the fault, and settings hold tokens: only the line is said,
            // and the key when one is written twice.
            var what = e.LineNumber == null && JsonKeys.FirstRepeated(json) is var (key, line)
                ? $"the key '{key}' is written twice, line {line}"
                : $"not valid JSON, line {(e.LineNumber ?? 0) + 1}";
            log.Warn($"settings: {source} is not a JSON object ({what}); defaults kept");
            return;
        }
        if (root == null)
        {
            log.Warn($"settings: {source} is not a JSON object; defaults kept");
            return;
        }
        var r = new Reader(log, source);
        if (root["signIn"] is JsonNode signIn)
        {
            var mode = r.String(signIn, "signIn", null);
            if (mode != null)
            {
                if (Enum.TryParse<SignInMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m)) config.SignIn = m;
                else log.Warn($"settings: signIn is not one of ok, fail, late, never, twice, malformed; kept {config.SignIn}");
            }
        }
        config.SignInLateSeconds = (float)r.Number(root["signInLateSeconds"], "signInLateSeconds", config.SignInLateSeconds, 0, 3600);
        if (root["standInIdentity"] is JsonNode standIn) ReadIdentity(r, standIn, "standInIdentity", config.StandInIdentity);
        config.StandInSecret = r.String(root["standInSecret"], "standInSecret", config.StandInSecret)!;
        if (root["servers"] is JsonNode servers)
        {
            if (servers is not JsonObject so) log.Warn("settings: servers is not an object; defaults kept");
            else
            {
                ReadPair(r, so["kongregate"], "servers.kongregate", config.ServersKongregate);
                ReadPair(r, so["armorGames"], "servers.armorGames", config.ServersArmorGames);
                ReadPair(r, so["steam"], "servers.steam", config.ServersSteam);
                ReadPair(r, so["googlePlay"], "servers.googlePlay", config.ServersGooglePlay);
                ReadPair(r, so["ios"], "servers.ios", config.ServersIOS);
            }
        }
        if (root["releaseSwitches"] is JsonNode switches)
        {
            if (switches is not JsonObject sw) log.Warn("settings: releaseSwitches is not an object; defaults kept");
            else
            {
                var s = config.Switches;
                s.enableServerSave = r.Bool(sw["enableServerSave"], "enableServerSave", s.enableServerSave);
                s.keepSaveValues = r.Bool(sw["keepSaveValues"], "keepSaveValues", s.keepSaveValues);
                s.enableServerload = r.Bool(sw["enableServerload"], "enableServerload", s.enableServerload);
                s.dontDeleteLocalSave = r.Bool(sw["dontDeleteLocalSave"], "dontDeleteLocalSave", s.dontDeleteLocalSave);
                s.offlineTimeEnabled = r.Bool(sw["offlineTimeEnabled"], "offlineTimeEnabled", s.offlineTimeEnabled);
                s.keepPayoutValues = r.Bool(sw["keepPayoutValues"], "keepPayoutValues", s.keepPayoutValues);
                s.automatedEventChange = r.Bool(sw["automatedEventChange"], "automatedEventChange", s.automatedEventChange);
                s.disconnectOnMultipleInstance = r.Bool(sw["disconnectOnMultipleInstance"], "disconnectOnMultipleInstance", s.disconnectOnMultipleInstance);
                s.hideDebugObjects = r.Bool(sw["hideDebugObjects"], "hideDebugObjects", s.hideDebugObjects);
                s.hideDebugMobileObjects = r.Bool(sw["hideDebugMobileObjects"], "hideDebugMobileObjects", s.hideDebugMobileObjects);
            }
        }
        if (root["debugIdentities"] is JsonNode debug)
        {
            if (debug is not JsonObject d) log.Warn("settings: debugIdentities is not an object; defaults kept");
            else
            {
                if (d["kongregate"] is JsonNode k) ReadIdentity(r, k, "debugIdentities.kongregate", config.DebugKongregate);
                if (d["armorGames"] is JsonNode a) ReadIdentity(r, a, "debugIdentities.armorGames", config.DebugArmorGames);
                config.DebugPhoneAuthToken = r.String(d["phoneAuthToken"], "debugIdentities.phoneAuthToken", config.DebugPhoneAuthToken)!;
            }
        }
        if (root["ads"] is JsonNode ads)
        {
            if (ads is not JsonObject a) log.Warn("settings: ads is not an object; defaults kept");
            else
            {
                var mode = r.String(a["mode"], "ads.mode", null);
                if (mode != null)
                {
                    if (Enum.TryParse<AdStandInMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m) && !int.TryParse(mode, out _)) config.Ads.mode = m;
                    else log.Warn($"settings: ads.mode is not a known mode; kept {config.Ads.mode}");
                }
                config.Ads.consent = r.Bool(a["consent"], "ads.consent", config.Ads.consent);
                config.Ads.googlePlayGameId = r.String(a["googlePlayGameId"], "ads.googlePlayGameId", config.Ads.googlePlayGameId)!;
                config.Ads.appStoreGameId = r.String(a["appStoreGameId"], "ads.appStoreGameId", config.Ads.appStoreGameId)!;
            }
        }
        if (root["facebook"] is JsonNode facebook)
        {
            // One mode for the Facebook stand-in's initialisation, login and graph answers.
            var mode = r.String(facebook, "facebook", null);
            if (mode != null)
            {
                if (Enum.TryParse<SignInMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m) && !int.TryParse(mode, out _))
                    config.Facebook.init = config.Facebook.login = config.Facebook.graph = m;
                else log.Warn("settings: facebook is not one of ok, fail, late, never, twice, malformed; kept the previous one");
            }
        }
        if (root["armorGamesApiKey"] is JsonNode apiKey)
        {
            var key = r.String(apiKey, "armorGamesApiKey", null);
            if (key != null)
            {
                if (IsArmorGamesApiKey(key)) config.ArmorGamesApiKey = key;
                else log.Warn("settings: armorGamesApiKey is not 36 characters of upper-case hexadecimal with hyphens; kept the previous one");
            }
        }
        if (root["links"] is JsonNode links) config.Links.Apply(links, log, source);
        if (root["guest"] is JsonNode guest)
        {
            if (guest is not JsonObject g) log.Warn("settings: guest is not an object; defaults kept");
            else
            {
                config.GuestUserId = r.String(g["userId"], "guest.userId", config.GuestUserId)!;
                config.GuestGameAuthToken = r.String(g["gameAuthToken"], "guest.gameAuthToken", config.GuestGameAuthToken)!;
            }
        }
    }

    /// <summary>
    /// The line of the first key or text value whose escapes make no whole UTF-16 text (a lone surrogate); null when
    /// there is none, or when the text is no JSON at all (the parser says where).
    /// </summary>
    private static int? BrokenTextLine(string json, JsonDocumentOptions options)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = options.CommentHandling, AllowTrailingCommas = options.AllowTrailingCommas });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
                try { reader.GetString(); }
                catch (InvalidOperationException)
                {
                    return bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n') + 1;
                }
            }
        }
        catch (JsonException) { }
        return null;
    }

    private static void ReadIdentity(Reader r, JsonNode node, string name, Identity into)
    {
        if (node is not JsonObject o) { r.Log.Warn($"settings: {name} is not an object; default kept"); return; }
        into.userId = r.String(o["userId"], name + ".userId", into.userId)!;
        into.username = r.String(o["username"], name + ".username", into.username)!;
        into.gameAuthToken = r.String(o["gameAuthToken"], name + ".gameAuthToken", into.gameAuthToken)!;
    }

    private static void ReadPair(Reader r, JsonNode? node, string name, ServerPair into)
    {
        if (node == null) return;
        if (node is not JsonArray a || a.Count is < 1 or > 2)
        {
            r.Log.Warn($"settings: {name} is not a list of a main and a backup address; default kept");
            return;
        }
        into.main = r.String(a[0], name + "[0]", into.main)!;
        into.backup = a.Count > 1 ? r.String(a[1], name + "[1]", into.backup)! : "";
    }

    private sealed class Reader(Log log, string source)
    {
        public Log Log => log;

        public string? String(JsonNode? node, string name, string? fallback)
        {
            if (node == null) return fallback;
            if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
            log.Warn($"settings: {name} in {source} is not text; default kept");
            return fallback;
        }

        public bool Bool(JsonNode? node, string name, bool fallback)
        {
            if (node == null) return fallback;
            if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
            log.Warn($"settings: {name} in {source} is not true or false; default kept");
            return fallback;
        }

        public double Number(JsonNode? node, string name, double fallback, double min, double max)
        {
            if (node == null) return fallback;
            if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
            log.Warn($"settings: {name} in {source} is not a number from {min} to {max}; default kept");
            return fallback;
        }
    }
}
