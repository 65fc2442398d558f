using System.Globalization;
using SnackStall.Platform;

namespace SnackStall.Square;

// The tuning tool keeps the short lower-case name the price designers call it by.
#pragma warning disable CS8981

/// <summary>
/// A developer's tool for tuning price walks, connected to nothing in the game. One step multiplies the value
/// by d / 100, d drawn from [min + c, max + c], where c is a tenth of the percentage by which the value lies
/// below <see cref="originNum"/>. <see cref="moni"/> walks <see cref="num"/> itself; <see cref="pingjun"/>
/// averages the end of many walks from it.
/// </summary>
public sealed class test
{
    public const int Trials = 10000;

    public float num = 10f;
    public float originNum = 10f;
    public int time = 100;
    public int min = 95;
    public int max = 105;

    private readonly IRandom _random;
    private readonly ILog _log;

    public test(IRandom random, ILog log)
    {
        _random = random;
        _log = log;
    }

    /// <summary>One step of the walk from <paramref name="value"/>.</summary>
    public float Step(float value)
    {
        var c = (int)((originNum - value) / originNum * 10f);
        var d = _random.Range(min + c, max + c + 1);
        return value * d / 100f;
    }

    /// <summary>Walks <see cref="num"/> for <see cref="time"/> steps and logs where it ends.</summary>
    public float moni()
    {
        for (var i = 0; i < time; i++)
            num = Step(num);
        _log.Write(LogKind.Info, "最终结果是：" + num.ToString(CultureInfo.InvariantCulture));
        return num;
    }

    /// <summary>The mean end of <see cref="Trials"/> walks of <see cref="time"/> steps, each from <see cref="num"/>, logged.</summary>
    public float pingjun()
    {
        var sum = 0d;
        for (var trial = 0; trial < Trials; trial++)
        {
            var value = num;
            for (var i = 0; i < time; i++)
                value = Step(value);
            sum += value;
        }
        var mean = (float)(sum / Trials);
        _log.Write(LogKind.Info, "最终结果是：" + mean.ToString(CultureInfo.InvariantCulture));
        return mean;
    }
}
