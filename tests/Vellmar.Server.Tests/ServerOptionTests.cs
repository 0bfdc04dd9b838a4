namespace Vellmar.Server.Tests;

/// <summary>
/// Options read as the program reads them, in-process: mistakes that would start a server other than the one the
/// operator meant are refused in one line (the program's exit 2) before any store is opened.
/// </summary>
public class ServerOptionTests
{
    private static readonly string Dir = Directory.CreateTempSubdirectory("vellmar-options-").FullName;

    private static string FileWith(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string, string[], string> Refused => new()
    {
        { "empty secret file", ["--secret-file", FileWith("empty.txt", "")], "--secret-file " },
        { "secret file of blanks", ["--secret-file", FileWith("blank.txt", " \n\t\n")], "--secret-file " },
        { "both stores", ["--db", Path.Combine(Dir, "a.db"), "--postgres", "Host=127.0.0.1;Username=vellmar;Database=vellmar"], "--db and --postgres" },
        { "both stores, postgres first", ["--postgres", "Host=127.0.0.1;Username=vellmar;Database=vellmar", "--db", Path.Combine(Dir, "a.db")], "--db and --postgres" },
        { "a third server name", ["--name", "other"], "--name other: main or backup" },
        { "a server name in capitals", ["--name", "Main"], "--name Main: main or backup" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_mistaken_option_is_refused_in_one_line(string why, string[] args, string says)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.Parse([.. args, "--db", Path.Combine(Dir, why + ".db")]));
        Assert.StartsWith(says, e.Message);
        Assert.False(e.Message.Contains('\n'), why);
        Assert.False(File.Exists(Path.Combine(Dir, why + ".db")), why);
    }

    /// <summary>
    /// Addresses with more than a scheme, a host and a port: Kestrel would read what follows as part of the host,
    /// and a host it cannot read is every interface (port 80 where the port is then no number).
    /// </summary>
    public static TheoryData<string, string> RefusedAddresses => new()
    {
        { "http://127.0.0.1:43775?x=1", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775#frag", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775?", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775#", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775/?x=1", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775?to=a@b", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:5080;http://127.0.0.1:43775#frag", "an address without a query or a fragment (http://127.0.0.1:43775)" },
        { "http://127.0.0.%31:43775", "a host without percent-escapes (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775x", "not an address such as http://127.0.0.1:5080" },
        { "http://127.0.0.1:", "not an address such as http://127.0.0.1:5080" },
        { "http://vellmar server:43775", "not an address such as http://127.0.0.1:5080" },
        // Hosts Kestrel takes as a name, and so as every interface, though they read as one address.
        { "http://[127.0.0.1]:43775", "an IPv4 address without brackets (http://127.0.0.1:43775)" },
        { "http://127.0.0.1.:43775", "a host without its closing dot (http://127.0.0.1:43775)" },
        { "http://localhost.:43775", "a host without its closing dot (http://localhost:43775)" },
        { "http://LocalHost..:43775/", "a host without its closing dot (http://LocalHost:43775)" },
        { "http://[::1].:43775", "a host without its closing dot (http://[::1]:43775)" },
        { "http://127.0.0.256:43775", "not an address such as http://127.0.0.1:5080" },
        { "http://10.1.2.3.4:43775", "not an address such as http://127.0.0.1:5080" },
        { "http://.:43775", "not an address such as http://127.0.0.1:5080" },
        // Ports Kestrel reads as a whole number, sign and blanks and all.
        { "http://127.0.0.1:+43775", "a port in digits alone (http://127.0.0.1:43775)" },
        { "http://127.0.0.1: 43775", "a port in digits alone (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:\t43775", "a port in digits alone (http://127.0.0.1:43775)" },
        { "http://127.0.0.1:43775 /", "a port in digits alone (http://127.0.0.1:43775)" },
        { "http://[::1]:+43775", "a port in digits alone (http://[::1]:43775)" },
        { "http://localhost:-0", "a port in digits alone (http://localhost:0)" },
        { "http://127.0.0.1:5080;http://127.0.0.1:+43775", "a port in digits alone (http://127.0.0.1:43775)" },
    };

    [Theory, MemberData(nameof(RefusedAddresses))]
    public void An_address_beyond_scheme_host_and_port_is_refused_in_one_line(string url, string says)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.Parse(["--url", url, "--db", Path.Combine(Dir, "url.db")]));
        Assert.Equal($"--url {url}: {says}", e.Message);
    }

    /// <summary>
    /// Kestrel splits the addresses at ";" and trims none: a blank before one is no scheme it knows, a part of blanks
    /// alone no address, and one after a host without a port is a name, so every interface on port 80.
    /// </summary>
    [Theory]
    [InlineData(" http://127.0.0.1:43775", "\" http://127.0.0.1:43775\"", "http://127.0.0.1:43775")]
    [InlineData("\thttp://127.0.0.1:43775", "\"\\thttp://127.0.0.1:43775\"", "http://127.0.0.1:43775")]
    [InlineData("\nhttp://127.0.0.1:43775", "\"\\nhttp://127.0.0.1:43775\"", "http://127.0.0.1:43775")]
    [InlineData(" ;http://127.0.0.1:43775", "\" ;http://127.0.0.1:43775\"", "http://127.0.0.1:43775")]
    [InlineData("http://127.0.0.1:43775; ", "\"http://127.0.0.1:43775; \"", "http://127.0.0.1:43775")]
    [InlineData("http://127.0.0.1:43775; http://[::1]:43775", "\"http://127.0.0.1:43775; http://[::1]:43775\"", "http://127.0.0.1:43775;http://[::1]:43775")]
    [InlineData("http://127.0.0.1:43775 ;http://[::1]:43775", "\"http://127.0.0.1:43775 ;http://[::1]:43775\"", "http://127.0.0.1:43775;http://[::1]:43775")]
    [InlineData("http://127.0.0.1:43775 ", "\"http://127.0.0.1:43775 \"", "http://127.0.0.1:43775")]
    [InlineData("http://127.0.0.1:43775/\t", "\"http://127.0.0.1:43775/\\t\"", "http://127.0.0.1:43775/")]
    [InlineData("http://localhost ", "\"http://localhost \"", "http://localhost")]
    [InlineData("http://127.0.0.1:43775\u00A0", "\"http://127.0.0.1:43775\\u00A0\"", "http://127.0.0.1:43775")]
    public void A_blank_before_or_after_an_address_is_refused_in_one_line(string url, string shown, string meant)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.Parse(["--url", url, "--db", Path.Combine(Dir, "url.db")]));
        Assert.Equal($"--url {shown}: addresses without a blank before or after them ({meant})", e.Message);
    }

    [Fact]
    public void An_address_with_a_line_break_inside_is_named_in_one_line()
    {
        var e = Assert.Throws<ArgumentException>(() => Program.Parse(["--url", "http://127.0.0.1:\n43775", "--db", Path.Combine(Dir, "url.db")]));
        Assert.Equal("--url \"http://127.0.0.1:\\n43775\": a port in digits alone (http://127.0.0.1:43775)", e.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:43775")]
    [InlineData("http://127.0.0.1:43775/")]
    // Kestrel passes over an empty part, as after a closing ";".
    [InlineData("http://127.0.0.1:43775;")]
    [InlineData(";http://127.0.0.1:43775;;http://[::1]:43775")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://localhost:43775")]
    [InlineData("http://[::1]:43775")]
    [InlineData("http://*:43775")]
    [InlineData("http://+:43775")]
    [InlineData("http://0.0.0.0:43775")]
    [InlineData("http://vellmar-server.example:43775")]
    [InlineData("http://127.0.0.1:43775/;http://[::1]:43776")]
    [InlineData("http://LOCALHOST:43775")]
    [InlineData("http://[::ffff:127.0.0.1]:43775")]
    [InlineData("http://127.0.0.1:043775")]
    [InlineData("http://vellmar-server.example.:43775")]
    public void A_plain_address_is_taken_as_given(string url)
    {
        var (_, options) = Program.Parse(["--url", url, "--db", Path.Combine(Dir, "url.db")]);
        Assert.Equal(url, options.Url);
    }

    [Theory]
    [InlineData(new[] { "--game-center-max-age", "120" }, true)]
    [InlineData(new[] { "--game-center-max-age", "239.5" }, true)]
    [InlineData(new[] { "--game-center-max-age", "240" }, false)]
    [InlineData(new string[0], false)]
    public void A_game_center_age_shorter_than_the_games_renewal_is_warned_of_in_one_line(string[] args, bool warned)
    {
        var (_, options) = Program.Parse([.. args, "--secret-file", FileWith("secret.txt", "s3cret"), "--name", "backup", "--db", Path.Combine(Dir, "gc.db")]);
        Assert.Equal("backup", options.Name);
        var warnings = Program.Warnings(options).ToList();
        if (warned) Assert.StartsWith("--game-center-max-age " + args[1] + ": under 240 seconds", Assert.Single(warnings));
        else Assert.Empty(warnings);
        Assert.All(warnings, w => Assert.DoesNotContain('\n', w));
    }
}
