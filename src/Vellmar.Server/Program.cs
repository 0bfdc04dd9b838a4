using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmar.Engine;
using Vellmar.Server.Identity;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server;

/// <summary>
/// The game server program: "serve" (the default) runs one logical server; the other commands change or show
/// what its store holds, for the people who run it.
/// </summary>
public static class Program
{
    // The Game Center ages come from the constants the server checks with and the game renews by.
    public static readonly string Usage = string.Create(CultureInfo.InvariantCulture, $"""
        usage: Vellmar.Server [COMMAND] [--name main|backup] [--url URL] [--db FILE | --postgres CONNECTION]
                              [--secret-file FILE] [--debug-identities FILE] [--game-center-key FILE] [--game-center-bundle ID]
                              [--game-center-max-age SECONDS] [--steam-app-id ID] [--max-connections N] [--quiet]
        commands:
          serve                                      run the server (default)
          announce set TEXT [--user ID]              an announcement for everyone, or for one player
          announce clear [--user ID]
          version set NUMBER [--stop true|false] --text TEXT
          version clear
          support add CODE TYPE QUANTITY             a support code (single use per account)
          support remove CODE
          support list
          social set CODE TYPE QUANTITY              the current social code
          social clear
          cheater PLATFORM USERID 0|1                the cheater flag of an account that has signed in (0 until set)
          saves PLATFORM USERID                      the stored versions of an account's save
          restore PLATFORM USERID VERSION            make an old version the newest
          transactions PLATFORM USERID
        --url is a plain http address (scheme, host and port in digits: no path, query, fragment or user part; the
        game's /v6/ goes in the game's server address), or several joined by ";"; a host name is every interface.
        No blank goes before or after an address.
        The game shows an announcement only for a text longer than one character, stops for a version notice only
        with such a text, and reads the version as a 32-bit whole number (--stop is false unless given). The
        PostgreSQL connection string may come from VELLMAR_SERVER_POSTGRES, the stand-in sign-in secret from
        VELLMAR_SERVER_SECRET or --secret-file (the game's sign-in stand-ins must sign with the same one). Without
        --game-center-key, Game Center signatures are checked with the stand-in's key made from that secret; one
        older than --game-center-max-age ({GameCenterVerifier.DefaultMaxAgeSeconds} seconds by default; the game renews its own every {GameCenterRenewal.Seconds}) is refused.
        The Steam app id (default 2417001) must be the game's own. A support code's TYPE is a reward of the game
        (0-3 payouts, 4 vellbars, 5 event tickets, 6 event coins, 7 prestige items, 8 skip resets, 100 money,
        600-606 premium products, 987 a hard reset), its QUANTITY from 1 (0 for 987) to 2147483647. Connections
        over --max-connections at once are answered 503 (by default what the process's descriptor limit leaves
        beside the store).
        """);

    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            var (command, options) = Parse(args);
            if (command.Count == 0 || command[0] == "serve")
            {
                foreach (var warning in Warnings(options)) Console.Error.WriteLine(warning);
                // A start that fails leaves no database file behind that it made itself.
                // Through its links: the file SQLite opens, or makes where a link names one not made yet.
                var file = SqliteGameStore.LinkedFile(Path.GetFullPath(options.SqlitePath));
                var created = options.PostgresConnection == null && !File.Exists(file);
                GameServerHost host;
                try { host = await GameServerHost.StartAsync(options); }
                catch (OperationCanceledException)
                {
                    // Stopped (Ctrl-C, a TERM) while it was still starting: an ordinary stop, which served nothing.
                    Console.Error.WriteLine($"Vellmar game server \"{options.Name}\" stopped before it was listening");
                    return 0;
                }
                catch (Exception e) when (StartFailure(e, options) is { } why)
                {
                    if (created) RemoveCreatedDatabase(file);
                    throw new ArgumentException(why);
                }
                await using (host)
                {
                    Console.WriteLine($"Vellmar game server \"{options.Name}\" listening on {ListeningOn(host.Listening)} ({StoreName(options)}, " +
                                      (host.MaxConnections is { } most ? $"at most {most} connections)" : "connections unbounded)"));
                    await host.WaitForShutdownAsync();
                }
                return 0;
            }
            IGameStore store;
            try
            {
                // A command may run beside the server on the same SQLite file, which only the server copies its log into.
                store = string.IsNullOrEmpty(options.PostgresConnection) ? SqliteGameStore.ForCommand(options.SqlitePath, options.Name) : options.OpenStore();
                try { await store.MigrateAsync(); }
                catch { store.Dispose(); throw; }
            }
            catch (Exception e) when (StartFailure(e, options) is { } why) { throw new ArgumentException(why); }
            using (store)
                return await RunCommandAsync(store, command, options.Now(), Console.Out, StoreName(options));
        }
        catch (ArgumentException e)
        {
            // One line naming the input and what is wrong with it; the usage is one --help away.
            Console.Error.WriteLine(e.Message.Length == 0 ? "see --help" : e.Message);
            return 2;
        }
    }

    /// <summary>What a server started with these options should tell its operator before it serves, one line each.</summary>
    internal static IEnumerable<string> Warnings(ServerOptions options)
    {
        if (options.StandInSecret.Length == 0)
            yield return $"no sign-in secret ({ServerOptions.SecretVariable} or --secret-file): only configured debug identities and Game Center players with --game-center-key sign in";
        if (options.GameCenterMaxAgeSeconds < GameCenterRenewal.Seconds)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"--game-center-max-age {options.GameCenterMaxAgeSeconds}: under {GameCenterRenewal.Seconds} seconds, but the game renews its Game Center signature only every {GameCenterRenewal.Seconds / 60} minutes: App Store players are refused for part of each");
    }

    /// <summary>Every address the server took, in the order given: "A, B and C", an unspecified one marked as every interface.</summary>
    internal static string ListeningOn(IReadOnlyList<Uri> addresses)
    {
        var named = addresses.Select(a => a.IsAbsoluteUri && a.Host is "0.0.0.0" or "[::]" ? $"{a} (every interface)" : a.ToString()).ToList();
        return named.Count == 1 ? named[0] : string.Join(", ", named[..^1]) + " and " + named[^1];
    }

    /// <summary>The store an operator reads or serves: its server name and where it lives (never a connection string).</summary>
    internal static string StoreName(ServerOptions options) =>
        $"store \"{options.Name}\" of " + (options.PostgresConnection != null ? "PostgreSQL" : "SQLite " + Path.GetFullPath(options.SqlitePath));

    /// <summary>What an operator is told when the store or the address cannot be used; null for a fault of the program.</summary>
    internal static string? StartFailure(Exception e, ServerOptions options)
    {
        var database = options.PostgresConnection != null ? "--postgres" : "--db " + options.SqlitePath;
        var reason = FirstLine(e.Message);
        return e switch
        {
            // Kestrel's words for an address it cannot take ("address already in use").
            IOException when e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase) => $"--url {options.Url}: {reason}",
            // Kestrel binding an address itself (a store's socket errors come wrapped in its own exception).
            System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressNotAvailable } =>
                $"--url {options.Url}: {reason} (not an address of this machine)",
            System.Net.Sockets.SocketException => $"--url {options.Url}: {reason}",
            System.Data.Common.DbException or IOException or UnauthorizedAccessException => $"{database}: {reason}",
            // A connection string Npgsql cannot read; its message names the keyword, never a value.
            ArgumentException when options.PostgresConnection != null => $"--postgres: not a connection string ({reason})",
            InvalidOperationException when e.Message.Contains("schema version", StringComparison.Ordinal) => $"{database}: {reason}",
            TimeoutException => $"{database}: {reason}",
            _ => e.InnerException is { } inner ? StartFailure(inner, options) : null,
        };
    }

    private static string FirstLine(string message)
    {
        var end = message.AsSpan().IndexOfAny('\r', '\n');
        return (end < 0 ? message : message[..end]).TrimEnd();
    }

    private static void RemoveCreatedDatabase(string path)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            try { File.Delete(file); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
    }

    internal static (List<string> Command, ServerOptions Options) Parse(string[] args)
    {
        var options = new ServerOptions
        {
            PostgresConnection = NullIfEmpty(Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable)),
            StandInSecret = Environment.GetEnvironmentVariable(ServerOptions.SecretVariable) ?? "",
        };
        var command = new List<string>();
        string? user = null, stop = null, text = null;
        bool dbGiven = false, postgresGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--name":
                    // Every row carries the name: another one would be a third server no game build talks to.
                    var name = Next();
                    options.Name = name is "main" or "backup" ? name : throw new ArgumentException($"--name {name}: main or backup");
                    break;
                case "--url": options.Url = CheckUrl(Next()); break;
                case "--db": options.SqlitePath = Next(); dbGiven = true; break;
                case "--postgres": options.PostgresConnection = NullIfEmpty(Next()); postgresGiven = true; break;
                case "--secret-file":
                    var secretFile = Next();
                    options.StandInSecret = ReadOptionFile("--secret-file", secretFile).Trim();
                    if (options.StandInSecret.Length == 0) throw new ArgumentException($"--secret-file {secretFile}: empty (the file's text is the sign-in secret)");
                    break;
                case "--debug-identities": options.DebugIdentities = ReadIdentities(Next()); break;
                case "--game-center-key":
                    var keyFile = Next();
                    options.GameCenterPublicKey = CheckGameCenterKey(keyFile, ReadOptionFile("--game-center-key", keyFile).Trim());
                    break;
                case "--game-center-bundle": options.GameCenterBundleId = Next(); break;
                case "--game-center-max-age":
                    var age = Next();
                    options.GameCenterMaxAgeSeconds = double.TryParse(age, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a >= 1 && a <= 86400
                        ? a : throw new ArgumentException($"--game-center-max-age {age}: a number of seconds from 1 to 86400");
                    break;
                case "--steam-app-id":
                    var appId = Next();
                    options.SteamAppId = uint.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var app) && app != 0
                        ? app : throw new ArgumentException($"--steam-app-id {appId}: a positive whole number");
                    break;
                case "--max-connections":
                    var most = Next();
                    options.MaxConnections = int.TryParse(most, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0
                        ? m : throw new ArgumentException($"--max-connections {most}: a positive whole number");
                    break;
                case "--quiet": options.Verbose = false; break;
                case "--user": user = Next(); break;
                case "--stop": stop = Next(); break;
                case "--text": text = Next(); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]} (--help lists them)");
                    command.Add(args[i]);
                    break;
            }
        }
        if (user != null) command.AddRange(["--user", user]);
        if (stop != null) command.AddRange(["--stop", stop]);
        if (text != null) command.AddRange(["--text", text]);
        if (options.PostgresConnection != null)
        {
            // A --db beside PostgreSQL would be ignored: the operator meant one of the two.
            if (dbGiven)
                throw new ArgumentException(postgresGiven
                    ? "--db and --postgres: one store or the other, not both"
                    : $"--db with {ServerOptions.PostgresVariable} set: one store or the other (unset the variable to use --db)");
            CheckConnectionString(options.PostgresConnection, postgresGiven);
        }
        else CheckDatabaseFile(options.SqlitePath);
        return (command, options);
    }

    /// <summary>A connection string Npgsql can read; its value is never repeated, since it may hold a password.</summary>
    private static void CheckConnectionString(string connection, bool given)
    {
        var option = given ? "--postgres" : "--postgres (" + ServerOptions.PostgresVariable + ")";
        try { _ = new Npgsql.NpgsqlConnectionStringBuilder(connection); }
        // Npgsql's own messages name a keyword at most, never a value.
        catch (ArgumentException e) { throw new ArgumentException($"{option}: not a connection string ({FirstLine(e.Message)})"); }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidCastException or OverflowException)
        {
            throw new ArgumentException($"{option}: not a connection string such as Host=HOST;Username=USER;Database=NAME");
        }
    }

    /// <summary>Longest option file read: a key, a secret or a few identities, never a whole disk.</summary>
    private const long MaxOptionFileBytes = 1 << 20;

    private static string ReadOptionFile(string option, string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[MaxOptionFileBytes + 1];
            var length = 0;
            int read;
            while (length < bytes.Length && (read = file.Read(bytes, length, bytes.Length - length)) > 0) length += read;
            if (length > MaxOptionFileBytes) throw new ArgumentException($"{option} {path}: larger than {MaxOptionFileBytes} bytes");
            return new System.Text.UTF8Encoding(false, true).GetString(bytes, 0, length);
        }
        catch (FileNotFoundException) { throw new ArgumentException($"{option} {path}: no such file"); }
        catch (DirectoryNotFoundException) { throw new ArgumentException($"{option} {path}: no such file"); }
        catch (UnauthorizedAccessException) { throw new ArgumentException(Directory.Exists(path) ? $"{option} {path}: a folder, not a file" : $"{option} {path}: not readable"); }
        catch (System.Text.DecoderFallbackException) { throw new ArgumentException($"{option} {path}: not UTF-8 text"); }
        catch (IOException e) { throw new ArgumentException($"{option} {path}: {FirstLine(e.Message)}"); }
    }

    /// <summary>Kestrel's own reading of an address; a word that is no address is refused before anything starts.</summary>
    private static string CheckUrl(string url)
    {
        var addresses = url.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var shown = ShownUrl(url);
        foreach (var one in addresses)
        {
            // Kestrel would drop a user part without a word; it may hold a password, so it is not repeated.
            var scheme = one.IndexOf("://", StringComparison.Ordinal);
            var authority = scheme < 0 ? one : one[(scheme + 3)..];
            var authorityEnd = authority.IndexOfAny(['/', '?', '#']);
            if ((authorityEnd < 0 ? authority : authority[..authorityEnd]).Contains('@'))
                throw new ArgumentException("--url: an address with a user part (USER@ or USER:PASSWORD@); the server takes no sign-in in its address, only a plain one such as http://127.0.0.1:5080");
            Microsoft.AspNetCore.Http.BindingAddress address;
            try { address = Microsoft.AspNetCore.Http.BindingAddress.Parse(one); }
            catch (FormatException) { throw new ArgumentException($"--url {shown}: not an address such as http://127.0.0.1:5080"); }
            if (address.Scheme is not ("http" or "https") || address.Host.Length == 0 || address.Port is < 0 or > 65535)
                throw new ArgumentException($"--url {shown}: not an address such as http://127.0.0.1:5080");
            // No certificate is ever configured: a TLS proxy in front of the server is what serves https.
            if (address.Scheme == "https")
                throw new ArgumentException($"--url {shown}: plain http only (https comes from a proxy in front of the server)");
            // Kestrel reads no query or fragment: without a path it takes one as part of the host, and a host it
            // cannot read as an address is every interface, on port 80 when what followed the colon is no number.
            var extra = one.IndexOfAny(['?', '#']);
            if (extra >= 0)
                throw new ArgumentException($"--url {shown}: an address without a query or a fragment ({one[..extra].TrimEnd('/')})");
            if (address.PathBase.Length > 0)
                throw new ArgumentException($"--url {shown}: an address without a path (http://{address.Host}:{address.Port}); the game's /v6/ goes on the game's side, in its server address http://{address.Host}:{address.Port}/v6/");
            if (address.IsUnixPipe) continue;
            // Kestrel reads the port as a whole number, so "+5080", " 5080" or a tab and 5080 pass for 5080.
            var hostAndPort = authority.IndexOf('/') is var slash and >= 0 ? authority[..slash] : authority;
            var port = hostAndPort[(hostAndPort.LastIndexOf(':') + 1)..];
            if (hostAndPort.Contains(':') && int.TryParse(port, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) && !port.All(char.IsAsciiDigit))
                throw new ArgumentException($"--url {shown}: a port in digits alone (http://{address.Host}:{address.Port})");
            if (HostRefusal(address.Host) is { } why)
                throw new ArgumentException($"--url {shown}: " + why switch
                {
                    HostFault.Escaped => $"a host without percent-escapes (http://{Uri.UnescapeDataString(address.Host)}:{address.Port})",
                    HostFault.Bracketed => $"an IPv4 address without brackets (http://{address.Host[1..^1]}:{address.Port})",
                    HostFault.ClosingDot => $"a host without its closing dot (http://{address.Host.TrimEnd('.')}:{address.Port})",
                    _ => "not an address such as http://127.0.0.1:5080",
                });
        }
        if (addresses.Length == 0) throw new ArgumentException("--url needs a value");
        // Kestrel splits at ";" and trims nothing: a blank before an address is no scheme it knows, a part of blanks
        // alone no address, and one after a host without a port is read as a name, so as every interface on port 80.
        if (url.Split(';').Any(part => part.Length > 0 && part.Trim().Length != part.Length))
            throw new ArgumentException($"--url {ShownUrl(url, always: true)}: addresses without a blank before or after them ({string.Join(';', addresses)})");
        return url;
    }

    /// <summary>
    /// The address as the operator gave it, in one line: quoted, with tabs, line breaks and other blanks than a
    /// space escaped, when it holds a line break or another control character but a tab, or always, where a
    /// blank at its edge is what is wrong.
    /// </summary>
    private static string ShownUrl(string url, bool always = false)
    {
        static bool Odd(char c) => char.IsControl(c) || (char.IsWhiteSpace(c) && c != ' ');
        if (!always && !url.Any(c => char.IsControl(c) && c != '\t')) return url;
        var quoted = new System.Text.StringBuilder("\"");
        foreach (var c in url)
            quoted.Append(c switch
            {
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                '"' => "\\\"",
                '\\' => "\\\\",
                _ when Odd(c) => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        return quoted.Append('"').ToString();
    }

    private enum HostFault { NoAddress, Escaped, Bracketed, ClosingDot }

    /// <summary>
    /// Null for a host Kestrel reads as what it says: an IP address as the runtime parses it (IPv6 in brackets or
    /// not), localhost (the loopback ones), or a name, which like "*" and "+" means every interface. Anything else
    /// Kestrel takes as a name too, and so as every interface, where the operator asked for one: an escape, a port
    /// that is no number, an IPv4 address in brackets, an address or localhost with the closing dot of a full
    /// domain name, digits and dots that are no address.
    /// </summary>
    private static HostFault? HostRefusal(string host)
    {
        if (host is "*" or "+" || IsLoopbackName(host) || System.Net.IPAddress.TryParse(host, out _)) return null;
        if (host.Contains('%')) return HostRefusal(Uri.UnescapeDataString(host)) == null ? HostFault.Escaped : HostFault.NoAddress;
        if (host.Length > 2 && host[0] == '[' && host[^1] == ']')
            return System.Net.IPAddress.TryParse(host[1..^1], out var inside) && inside.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
                ? HostFault.Bracketed : HostFault.NoAddress;
        var bare = host.TrimEnd('.');
        if (bare.Length == 0) return HostFault.NoAddress;
        if (bare.Length < host.Length && (IsLoopbackName(bare) || System.Net.IPAddress.TryParse(bare, out _))) return HostFault.ClosingDot;
        if (!host.All(c => char.IsLetterOrDigit(c) || c is '-' or '.' or '_')) return HostFault.NoAddress;
        // No name's last label is all digits: "127.0.0.256" is an address that is none.
        var last = bare[(bare.LastIndexOf('.') + 1)..];
        return last.Length > 0 && last.All(char.IsAsciiDigit) ? HostFault.NoAddress : null;
    }

    private static bool IsLoopbackName(string host) => string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase);

    /// <summary>The key as Game Center's signatures need it: Base64 of an elliptic-curve public key (SubjectPublicKeyInfo).</summary>
    private static string CheckGameCenterKey(string path, string text)
    {
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            return text;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            throw new ArgumentException($"--game-center-key {path}: not a Base64 elliptic-curve public key (SubjectPublicKeyInfo)");
        }
    }

    /// <summary>
    /// The SQLite file the server opens: a file, in a folder that exists, empty or a SQLite database. Checked before
    /// anything is opened, so a mistyped path makes no file and no folder.
    /// </summary>
    private static void CheckDatabaseFile(string path)
    {
        if (path.Length == 0) throw new ArgumentException("--db needs a file");
        if (Directory.Exists(path)) throw new ArgumentException($"--db {path}: a folder, not a database file");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) throw new ArgumentException($"--db {path}: no folder {folder}");
        // A link names the file SQLite opens (data on another disk), or makes where there is none yet.
        var linked = SqliteGameStore.LinkedFile(Path.GetFullPath(path));
        if (Path.GetDirectoryName(linked) is { } target && !Directory.Exists(target)) throw new ArgumentException($"--db {path}: no folder {target}");
        if (!File.Exists(linked)) return;
        Span<byte> header = stackalloc byte[16];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (UnauthorizedAccessException) { throw new ArgumentException($"--db {path}: not readable"); }
        catch (IOException e) { throw new ArgumentException($"--db {path}: {FirstLine(e.Message)}"); }
        if (read > 0 && (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8)))
            throw new ArgumentException($"--db {path}: not a SQLite database");
    }

    /// <summary>
    /// A support code as the game sends it: it takes out spaces and capitalises what the player typed, and the script
    /// takes at most 64 characters, so any other code could never be redeemed.
    /// </summary>
    private static string Redeemable(string code)
    {
        if (code.Length == 0 || code.Length > ScriptHandlers.FieldLimits["supportCode"] || code.Contains(' ') || code != code.ToUpperInvariant()
            || code.Any(char.IsControl))
            throw new ArgumentException($"support add: the code \"{code}\" could never be redeemed: a player's code has no spaces, capital letters only, 1 to {ScriptHandlers.FieldLimits["supportCode"]} characters");
        // A capital such as "İ" that upper-casing no small letter gives: the player who types its small letter sends another.
        foreach (var letter in code.EnumerateRunes())
        {
            var small = System.Text.Rune.ToLowerInvariant(letter);
            if (System.Text.Rune.IsUpper(letter) && (small == letter || System.Text.Rune.ToUpperInvariant(small) != letter))
                throw new ArgumentException($"support add: the code \"{code}\" could never be redeemed: the game upper-cases what a player types, which never gives \"{letter}\"");
        }
        return code;
    }

    /// <summary>
    /// The reward types the game grants from a support code's reply: payouts of the four kinds, vellbars, event
    /// tickets, event coins, prestige items, skip resets, money, the seven premium products and a hard reset.
    /// </summary>
    internal static bool IsRewardType(long type) => type is >= 0 and <= 8 or 100 or >= 600 and <= 606 or HardResetType;

    private const long HardResetType = 987;

    /// <summary>
    /// The quantity of a support code as the game can grant it: the game reads the reply's fields as 32-bit
    /// integers and grants by the type, so another type or a quantity out of range reaches no player.
    /// </summary>
    private static long Grantable(long type, long quantity)
    {
        if (!IsRewardType(type))
            throw new ArgumentException($"support add: type {type} is no reward of the game (0-3 payouts, 4 vellbars, 5 tickets, 6 coins, 7 prestige items, 8 skip resets, 100 money, 600-606 premium products, {HardResetType} a hard reset)");
        // A hard reset ignores the quantity; anything else grants that many, so 0 or less is nothing or a loss.
        var least = type == HardResetType ? 0 : 1;
        if (quantity < least || quantity > int.MaxValue)
            throw new ArgumentException($"support add: the quantity {quantity} of type {type} is a whole number from {least} to {int.MaxValue}");
        return quantity;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static List<DebugIdentity> ReadIdentities(string path)
    {
        var list = new List<DebugIdentity>();
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(ReadOptionFile("--debug-identities", path)); }
        catch (JsonException e) { throw new ArgumentException($"--debug-identities {path}: not JSON ({FirstLine(e.Message)})"); }
        if (parsed is not JsonArray array) throw new ArgumentException($"--debug-identities {path}: not a JSON array");
        static string Text(JsonNode? item, string name) =>
            item is JsonObject o && o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
        foreach (var item in array)
        {
            var platform = Text(item, "platform");
            var id = Text(item, "userId");
            var token = Text(item, "token");
            if (platform.Length == 0 || id.Length == 0 || token.Length == 0) throw new ArgumentException($"--debug-identities {path}: every identity needs platform, userId and token, each a text");
            list.Add(new DebugIdentity(platform, id, token));
        }
        return list;
    }

    /// <summary>One operator command against the store; 0 on success, 2 on a malformed command.</summary>
    /// <param name="storeName">Which store was read, for answers that found nothing there.</param>
    internal static async Task<int> RunCommandAsync(IGameStore store, IReadOnlyList<string> command, double now, TextWriter output, string? storeName = null)
    {
        storeName ??= $"store \"{store.ServerName}\"";
        // Only accounts the scripts can sign in to: another name would make an account no player ever reaches.
        AccountKey Account() => IdentityCheck.IsKnownPlatform(Arg(1, "PLATFORM"))
            ? new AccountKey(command[1], Arg(2, "USERID"))
            : throw new ArgumentException($"{command[0]}: unknown platform {command[1]} (one of {string.Join(", ", IdentityCheck.PlatformNames)})");
        string Arg(int i, string what) => i < command.Count && !command[i].StartsWith("--", StringComparison.Ordinal)
            ? command[i] : throw new ArgumentException($"{command[0]}: {what} missing");
        string? Named(string name)
        {
            for (var i = 0; i + 1 < command.Count; i++) if (command[i] == name) return command[i + 1];
            return null;
        }
        long Number(string s, string what) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{what} is not a whole number");
        // Replies are split on "|": a bar inside a value would cut it.
        string NoBar(string s, string what) => s.Contains('|') ? throw new ArgumentException($"{what} must not hold \"|\"") : s;
        // The game takes a server text only when it is longer than one character; blanks alone would be an empty popup.
        static bool Readable(string text) => text.Length > 1 && !string.IsNullOrWhiteSpace(text);
        // In one line, whatever the text holds.
        static string Quoted(string text) => JsonSerializer.Serialize(text);

        switch (command[0], command.Count > 1 ? command[1] : "")
        {
            case ("announce", "set"):
            {
                var text = NoBar(Arg(2, "TEXT"), "the announcement");
                if (!Readable(text))
                    throw new ArgumentException($"announce set: {Quoted(text)} is never shown: the game shows an announcement only if it is longer than one character, and blanks alone would be an empty popup");
                await store.SetAnnouncementAsync(Named("--user") ?? "", text, now);
                output.WriteLine("announcement set");
                return 0;
            }
            case ("announce", "clear"):
            {
                var userId = Named("--user") ?? "";
                if (await store.ClearAnnouncementAsync(userId))
                {
                    output.WriteLine("announcement cleared");
                    return 0;
                }
                output.WriteLine($"no announcement {(userId.Length == 0 ? "for everyone" : "for " + userId)} in the {storeName}");
                return 1;
            }
            case ("version", "set"):
            {
                var version = Number(Arg(2, "NUMBER"), "the version");
                // The game reads the number as a 32-bit integer and shows nothing when that fails.
                if (version is < int.MinValue or > int.MaxValue)
                    throw new ArgumentException($"version set: the version {version} is beyond the game's whole numbers ({int.MinValue} to {int.MaxValue}), so no game would show it");
                var stop = (Named("--stop") ?? "false").ToLowerInvariant();
                if (stop is not ("true" or "false")) throw new ArgumentException("--stop is true or false");
                var text = NoBar(Named("--text") ?? "", "the text");
                var given = Named("--text") == null ? "version set: --text missing" : $"version set: --text {Quoted(text)}";
                if (string.IsNullOrWhiteSpace(text))
                    throw new ArgumentException(given + ": the game would open a notice that says nothing");
                // A one-character notice is shown, but as one the player closes: the game stops only for a longer text.
                if (stop == "true" && !Readable(text))
                    throw new ArgumentException(given + " with --stop true: the game stops only for a text longer than one character, and shows a shorter one as a notice the player closes");
                await store.SetSettingAsync(ScriptHandlers.VersionSetting, version.ToString(CultureInfo.InvariantCulture));
                await store.SetSettingAsync(ScriptHandlers.VersionStopSetting, stop);
                await store.SetSettingAsync(ScriptHandlers.VersionTextSetting, text);
                output.WriteLine("version set");
                return 0;
            }
            case ("version", "clear"):
                await store.SetSettingAsync(ScriptHandlers.VersionSetting, null);
                await store.SetSettingAsync(ScriptHandlers.VersionStopSetting, null);
                await store.SetSettingAsync(ScriptHandlers.VersionTextSetting, null);
                output.WriteLine("version cleared");
                return 0;
            case ("support", "add"):
            {
                var code = Redeemable(NoBar(Arg(2, "CODE"), "the code"));
                var type = Number(Arg(3, "TYPE"), "the type");
                await store.AddSupportCodeAsync(new SupportCode(code, type, Grantable(type, Number(Arg(4, "QUANTITY"), "the quantity"))));
                output.WriteLine("support code added");
                return 0;
            }
            case ("support", "remove"):
            {
                var code = Arg(2, "CODE");
                if (await store.RemoveSupportCodeAsync(code))
                {
                    output.WriteLine("support code removed");
                    return 0;
                }
                output.WriteLine($"no support code {code} in the {storeName}");
                return 1;
            }
            case ("support", "list"):
                foreach (var c in await store.ListSupportCodesAsync()) output.WriteLine($"{c.Code}\t{c.RewardType}\t{c.Quantity}");
                return 0;
            case ("social", "set"):
            {
                var code = new JsonObject
                {
                    ["code"] = NoBar(Arg(2, "CODE"), "the code"),
                    ["rewardType"] = Number(Arg(3, "TYPE"), "the type"),
                    ["rewardQuantity"] = Number(Arg(4, "QUANTITY"), "the quantity"),
                };
                await store.SetSettingAsync(ScriptHandlers.SocialCodeSetting, code.ToJsonString());
                output.WriteLine("social code set");
                return 0;
            }
            case ("social", "clear"):
                await store.SetSettingAsync(ScriptHandlers.SocialCodeSetting, null);
                output.WriteLine("social code cleared");
                return 0;
            case ("cheater", _):
            {
                var key = Account();
                if (IdentityCheck.UserIdRefusal(key.Platform, key.UserId) is { } wrong)
                    throw new ArgumentException($"cheater: the user id {Quoted(key.UserId)} is no {key.Platform} player's: {wrong}");
                var flag = Number(Arg(3, "FLAG"), "the flag");
                if (flag is not (0 or 1)) throw new ArgumentException($"cheater: the flag {flag} is 0 (not a cheater) or 1 (a cheater)");
                // A flag on an account nobody has signed in to would wait for a player who may never come.
                if (await store.GetAccountAsync(key) == null)
                {
                    output.WriteLine($"no account {key.Platform} {key.UserId} in the {storeName}");
                    return 1;
                }
                await store.SetCheaterAsync(key, flag);
                output.WriteLine("cheater flag set");
                return 0;
            }
            case ("saves", _):
            {
                var key = Account();
                var saves = await store.ListSavesAsync(key);
                foreach (var s in saves)
                    output.WriteLine($"{s.Version}\t{DateTimeOffset.FromUnixTimeMilliseconds((long)(s.SavedAt * 1000)):u}\t{s.Length} characters");
                if (saves.Count == 0) output.WriteLine($"no saves of {key.Platform} {key.UserId} in the {storeName}");
                return 0;
            }
            case ("restore", _):
            {
                var key = Account();
                var ok = await store.RestoreAsync(key, Number(Arg(3, "VERSION"), "the version"), now, 10);
                output.WriteLine(ok ? $"restored as the newest version in the {storeName}" : $"no such version of {key.Platform} {key.UserId} in the {storeName}");
                return ok ? 0 : 1;
            }
            case ("transactions", _):
            {
                var key = Account();
                var rows = await store.ListTransactionsAsync(key);
                foreach (var t in rows)
                    output.WriteLine($"{DateTimeOffset.FromUnixTimeMilliseconds((long)(t.At * 1000)):u}\t{t.ProductName}\t{t.Price}\t{t.OrderId}\t{t.Source}");
                if (rows.Count == 0) output.WriteLine($"no transactions of {key.Platform} {key.UserId} in the {storeName}");
                return 0;
            }
            default:
                throw new ArgumentException($"unknown command {string.Join(' ', command.Take(2))}");
        }
    }
}
