using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>MainFormat over a spread of magnitudes: the result string should be the only allocation.</summary>
[MemoryDiagnoser]
public class NumberFormatBench
{
    private readonly NumberFormat format = new() { culture = CultureInfo.GetCultureInfo("en-US") };

    [Params(12.345, 1234.5, 12_345_678.0, 3.45e17, 2.5e150, 9.99e305)]
    public double Amount { get; set; }

    [Params(0, 1, 2)]
    public int Notation { get; set; }

    [GlobalSetup]
    public void Setup() => format.SetNotationCode(Notation);

    [Benchmark]
    public string MainFormat() => format.MainFormat(Amount);
}
