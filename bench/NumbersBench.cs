/*
 * Times number formatting and scientific-float arithmetic on fixed inputs. Setup switches the
 * current culture to en-US and Cleanup puts the earlier one back, so culture-dependent formatting
 * does not vary with the machine.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Brenvik.FloatingPoint;
using Lustrava.Game.Numbers;

namespace Lustrava.Bench;

[MemoryDiagnoser]
public class NumbersBench
{
    /// <summary>
    /// Operands sit in instance fields, so the operators work on loaded values and not on constants
    /// written into the benchmark.
    /// </summary>
    private readonly ScientificFloat _a = new(1.23456f, 12);
    private readonly ScientificFloat _b = new(7.5f, 9);
    private readonly ScientificFloat _beautified = new(1.23456f, 16);
    private readonly ScientificFloat _beautifiedSmall = new(9.5f, 2);
    private CultureInfo? _previous;

    [GlobalSetup]
    public void Setup()
    {
        _previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>
    /// Relies on Setup having run, since only Setup fills the saved culture.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => CultureInfo.CurrentCulture = _previous!;

    [Benchmark]
    public string KiloFormatIntFull() => KiloFormatter.KiloFormat(9_999);

    [Benchmark]
    public string KiloFormatIntShort() => KiloFormatter.KiloFormat(1_234_567);

    [Benchmark]
    public string KiloFormatLong() => KiloFormatter.KiloFormat(-1_500_000_000_000L);

    [Benchmark]
    public string BeautifySmall() => _beautifiedSmall.Beautify(2);

    [Benchmark]
    public string Beautify() => _beautified.Beautify(2);

    [Benchmark]
    public ScientificFloat Add() => _a + _b;

    [Benchmark]
    public ScientificFloat Multiply() => _a * _b;
}
