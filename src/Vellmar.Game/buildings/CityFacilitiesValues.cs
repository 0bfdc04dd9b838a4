using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The cost and step of every level of the fifteen city facilities: per kind a grid of 101 rows (a facility at
/// level L reads row L) and 10 columns (column 2k the step facility k gains, 2k + 1 the price of that step).
/// Steps come from "data/cityFacilitySteps.json"; costs are made here by the growth rule.
/// </summary>
public static class CityFacilitiesValues
{
    public const int Rows = 101;
    public const string StepsFile = "data/cityFacilitySteps.json";

    // Growth factors in tens, one per row step after the last fixed cost.
    private static readonly int[] sequenceA =
    [
        8, 5, 6, 7, 4, 9, 5, 4, 12, 8, 9, 4, 6, 8, 10, 8, 9, 10, 8, 9, 10, 8, 7, 6, 7, 6, 5, 6, 7, 8, 9, 6, 5, 7, 3, 15, 4, 6,
        7, 8, 9, 10, 7, 6, 8, 4, 12, 6, 8, 8, 9, 10, 8, 7, 6, 7, 8, 6, 8, 9, 5, 6, 8, 9, 11, 9, 7, 8, 6, 4, 8, 5, 6, 9, 10, 7,
        6, 8, 6, 4, 5, 9, 7, 6, 5, 8, 9, 7, 5, 6, 5, 5, 4, 6, 7, 6, 8,
    ];
    private static readonly int[] sequenceB =
    [
        8, 5, 6, 8, 9, 11, 9, 7, 8, 6, 4, 8, 5, 6, 9, 10, 7, 6, 8, 6, 4, 5, 9, 7, 6, 5, 8, 9, 7, 5, 6, 5, 5, 4, 6, 7, 6, 8, 6,
        5, 10, 5, 7, 3, 15, 4, 6, 7, 8, 9, 10, 7, 6, 8, 4, 12, 6, 8, 8, 9, 10, 8, 7, 6, 7, 8, 6, 8, 4, 8, 14, 10, 6, 4, 8, 5,
        6, 9, 10, 7, 6, 8, 6, 4, 5, 9, 7, 6, 5, 8, 9, 7, 5, 9, 7, 6, 5,
    ];
    private static readonly int[] sequenceC =
    [
        5, 7, 8, 5, 9, 12, 5, 6, 8, 7, 5, 9, 8, 15, 8, 9, 4, 6, 8, 7, 5, 6, 4, 6, 8, 7, 6, 9, 11, 5, 6, 7, 9, 5, 7, 6, 5, 10,
        4, 8, 9, 7, 5, 6, 9, 12, 5, 8, 7, 4, 6, 8, 9, 10, 7, 6, 4, 6, 7, 4, 8, 9, 5, 6, 7, 9, 6, 4, 8, 14, 10, 7, 9, 6, 7, 8,
        6, 4, 10, 7, 8, 6, 4, 9, 7, 5, 8, 6, 9, 12, 6, 7, 9, 4, 6, 5, 8, 4, 6,
    ];

    // Fixed start costs per kind: rows, then facilities.
    private static readonly long[][] materialStart =
        [[5, 10, 15, 20, 25], [400, 500, 600, 700, 800], [12500, 12500, 12500, 12500, 12500], [120000, 120000, 120000, 120000, 120000]];
    private static readonly long[][] energyStart =
        [[5, 10, 15, 20, 25], [500, 700, 500, 600, 800], [2200, 2400, 2150, 2300, 2500], [83000, 83000, 83000, 83000, 83000]];
    private static readonly long[][] foodStart = [[1900, 2400, 500, 2100, 2300], [75000, 75000, 15000, 75000, 75000]];

    public static readonly double[,] materialUpgradeArray;
    public static readonly double[,] energyUpgradeArray;
    public static readonly double[,] foodUpgradeArray;

    static CityFacilitiesValues()
    {
        var tables = BuildTables(Path.Combine(AssetPaths.Root, StepsFile));
        materialUpgradeArray = tables[0];
        energyUpgradeArray = tables[1];
        foodUpgradeArray = tables[2];
    }

    /// <summary>The material, energy and food grids from a steps file.</summary>
    public static double[][,] BuildTables(string stepsFile)
    {
        var steps = ReadSteps(stepsFile);
        var energyFactors = sequenceB.Skip(1).Prepend(9).ToArray();
        var food2Factors = sequenceC.Take(98).Prepend(10).ToArray();
        return
        [
            Build(steps["material"], materialStart, k => k == 1 ? sequenceB : sequenceA),
            Build(steps["energy"], energyStart, _ => energyFactors),
            Build(steps["food"], foodStart, k => k == 2 ? food2Factors : sequenceC),
        ];
    }

    /// <summary>The grid of one kind: 0 material, 1 energy, 2 food.</summary>
    public static double[,] Table(int kind) => kind switch
    {
        0 => materialUpgradeArray,
        1 => energyUpgradeArray,
        _ => foodUpgradeArray,
    };

    private static double[,] Build(int[][] steps, long[][] start, Func<int, int[]> factorsOf)
    {
        var grid = new double[Rows, 10];
        for (var k = 0; k < 5; k++)
        {
            var factors = factorsOf(k);
            // The chain runs on the unshortened product; only the stored value is cut to three digits.
            BigInteger running = start[^1][k];
            for (var row = 0; row < Rows; row++)
            {
                grid[row, 2 * k] = steps[row][k];
                if (row < start.Length) grid[row, 2 * k + 1] = start[row][k];
                else
                {
                    running *= factors[row - start.Length] * 10;
                    grid[row, 2 * k + 1] = ThreeDigits(running);
                }
            }
        }
        return grid;
    }

    /// <summary>
    /// An exact whole number shortened to three significant digits, a fourth digit of 5 or more rounding up
    /// (373,500,000 → 3.74e8; binary rounding would send such halves to the even neighbour).
    /// </summary>
    public static double ThreeDigits(BigInteger value)
    {
        var digits = value.ToString(CultureInfo.InvariantCulture);
        if (digits.Length <= 3) return (double)value;
        var divisor = BigInteger.Pow(10, digits.Length - 3);
        var head = BigInteger.DivRem(value, divisor, out var rest);
        if (rest * 2 >= divisor) head += 1;
        return double.Parse(head.ToString(CultureInfo.InvariantCulture) + "e" + (digits.Length - 3).ToString(CultureInfo.InvariantCulture),
            CultureInfo.InvariantCulture);
    }

    private static Dictionary<string, int[][]> ReadSteps(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(file, BoundedFile.TableLimit), new JsonDocumentOptions { AllowDuplicateProperties = false });
            var result = new Dictionary<string, int[][]>(StringComparer.Ordinal);
            foreach (var kind in (string[])["material", "energy", "food"])
            {
                var rows = doc.RootElement.GetProperty(kind).EnumerateArray()
                    .Select(r => r.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray();
                if (rows.Length != Rows || rows.Any(r => r.Length != 5 || r.Any(v => v < 1)))
                    throw new InvalidDataException($"\"{kind}\" needs {Rows} rows of five whole steps of at least 1");
                result[kind] = rows;
            }
            return result;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException
                                      or FormatException or InvalidDataException or UnauthorizedAccessException)
        {
            var where = e is JsonException { LineNumber: { } line } ? $":{line + 1}" : "";
            throw new InvalidDataException($"{file}{where}: city facility steps could not be read: {e.Message}", e);
        }
    }
}
