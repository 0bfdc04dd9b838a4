/*
 * Turns the command line into the settings the load runs read. Parse starts from the field
 * defaults, overwrites them option by option, then checks the combinations that no single option
 * can judge, so the order of options does not matter to those checks. It reports trouble by
 * writing to the error writer and returning null. A caller must therefore test for null before
 * using the result, which LoadRun and KillRun read without checking ranges again.
 */
using Vellmar.Server;

namespace Vellmar.LoadGen;

/// <summary>A run that could not measure anything: the server refused the accounts, or did not start.</summary>
public sealed class LoadFailure(string message) : Exception(message);

public sealed class LoadOptions
{
    /// <summary>
    /// The defaults quoted in this text, such as 10 s of warmup and 20 s of flood, are typed by
    /// hand and must be changed together with the fields below. Being a const, it also needs
    /// SecretVariable to stay a constant.
    /// </summary>
    public const string Usage =
        "usage: Vellmar.LoadGen [--accounts N] [--concurrency N] [--seconds N] [--warmup N] [--size-kb N] [--reuse] [--dir FOLDER]\n" +
        "                       [--postgres CONNECTION [--instances N]] [--target BASE [--secret S]]\n" +
        "                       [--kill-rounds N [--postgres CONNECTION]]\n" +
        "                       [--flood N [--flood-seconds S] [--descriptors N] [--postgres CONNECTION]]\n" +
        "                       [--order-pairs N [--first-kb N] [--size-kb N] [--postgres CONNECTION]]\n" +
        "Without --target the servers run in this process, as the desktop program runs them (SQLite unless --postgres).\n" +
        $"--target needs the server's sign-in secret: --secret, or {ServerOptions.SecretVariable}.\n" +
        "--warmup (10 s) runs the saves unmeasured first, so both stores are measured once their code is compiled for speed.\n" +
        "Each account sends containers of its own with fresh numbers, built before the run; --reuse sends one container again and again.\n" +
        "--kill-rounds starts the server program, kills it (-9) under load N times and checks every answered save.\n" +
        "--flood starts the server program (under --descriptors open files, or this process's limit), holds N idle connections\n" +
        "open for --flood-seconds (20) while 200 honest saves go on, then sends 100 saves in a row.\n" +
        "--order-pairs sends N pairs of saves of one account per gap of 0-4 ms (the first --first-kb large, the second --size-kb)\n" +
        "and counts the pairs whose older save was stored as the newest.";

    /// <summary>
    /// Int refuses 0, so a 0 in KillRounds, Flood, Descriptors or OrderPairs after parsing means
    /// the option was not given.
    /// </summary>
    public int Accounts = 500, Concurrency = 64, Seconds = 10, Warmup = 10, SizeKb = 50, Instances = 1, KillRounds, Flood, FloodSeconds = 20, Descriptors, OrderPairs;
    /// <summary>The first save of an order pair; the size of the others unless given.</summary>
    public int? FirstKbGiven;
    /// <summary>
    /// Worked out on each read, so --size-kb counts even when it follows --first-kb. With --size-kb
    /// 80 alone this is 80; adding --first-kb 200 makes it 200.
    /// </summary>
    public int FirstKb => FirstKbGiven ?? SizeKb;
    public string? Postgres, Target, Secret, Dir;
    public bool Reuse;

    public static LoadOptions? Parse(string[] args, TextWriter error)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value just taken is not then read as an
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            // Text, zero, negatives and numbers too large for an int all end in the exception. The
            // lower bound matters for --concurrency, since ParallelOptions throws on a degree of
            // 0.
            int Int(int max) => int.TryParse(Next(), out var v) && v > 0 && v <= max ? v : throw new ArgumentException(args[i] + $" needs a number from 1 to {max}");
            try
            {
                switch (args[i])
                {
                    case "--accounts": o.Accounts = Int(100_000); break;
                    case "--concurrency": o.Concurrency = Int(1024); break;
                    case "--seconds": o.Seconds = Int(600); break;
                    // Has its own check because 0 is valid here: LoadRun then skips the warmup.
                    case "--warmup": o.Warmup = int.TryParse(Next(), out var w) && w is >= 0 and <= 600 ? w : throw new ArgumentException("--warmup needs a number from 0 to 600"); break;
                    case "--size-kb": o.SizeKb = Int(300); break;
                    case "--instances": o.Instances = Int(8); break;
                    case "--kill-rounds": o.KillRounds = Int(1000); break;
                    case "--flood": o.Flood = Int(100_000); break;
                    case "--flood-seconds": o.FloodSeconds = Int(600); break;
                    case "--descriptors": o.Descriptors = Int(1 << 20); break;
                    case "--order-pairs": o.OrderPairs = Int(10_000); break;
                    case "--first-kb": o.FirstKbGiven = Int(1000); break;
                    case "--postgres": o.Postgres = Next(); break;
                    case "--dir": o.Dir = Next(); break;
                    case "--reuse": o.Reuse = true; break;
                    // A separate server on loopback only, with the secret its stand-in verifier shares.
                    case "--target": o.Target = Next(); break;
                    case "--secret": o.Secret = Next(); break;
                    // The empty message makes the catch below print the usage alone; the caller
                    // still gets null, as after an error.
                    case "--help" or "-h": throw new ArgumentException("");
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (ArgumentException e)
            {
                if (e.Message.Length > 0) error.WriteLine(e.Message);
                error.WriteLine(Usage);
                return null;
            }
        }
        if (o.Target != null)
        {
            // --secret wins over the environment variable, and a variable set to empty text counts
            // as missing.
            o.Secret ??= Environment.GetEnvironmentVariable(ServerOptions.SecretVariable) is { Length: > 0 } s ? s : null;
            if (!Uri.TryCreate(o.Target, UriKind.Absolute, out var u) || !u.IsLoopback || o.Secret == null || o.KillRounds > 0)
            {
                error.WriteLine("--target must be a loopback base address such as http://127.0.0.1:5080/v6/, with the server's secret; not with --kill-rounds");
                return null;
            }
            // Relative addresses resolve against the last slash, so a base ending in "/v6" would
            // lose that segment; it becomes "/v6/".
            if (!o.Target.EndsWith('/')) o.Target += "/";
        }
        if (o.OrderPairs > 0 && (o.KillRounds > 0 || o.Instances > 1))
        {
            error.WriteLine("--order-pairs runs on one server: not with --kill-rounds or --instances");
            return null;
        }
        // Runs with --target too, so --instances 2 without --postgres is refused there as well.
        if (o.Instances > 1 && o.Postgres == null)
        {
            // Two processes' writers on one SQLite file would only queue behind each other's locks.
            error.WriteLine("--instances above 1 needs --postgres");
            return null;
        }
        return o;
    }
}
