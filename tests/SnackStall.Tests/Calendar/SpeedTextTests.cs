/*
 * Compares the top speed promised in a card's or character's description with what the speed
 * control reaches. Each case starts a run, uses the card if the promise is the card's, then taps
 * the control through one full cycle and keeps the highest step.
 */
using System.Text.RegularExpressions;
using SnackStall.Calendar;
using SnackStall.Layout;
using SnackStall.Profile;
using SnackStall.Tables;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.CalendarTests;

/// <summary>Every text that names the top speed ("最高N倍速") names the one the speed control then reaches.</summary>
public sealed partial class SpeedTextTests
{
    private const string Control = "Canvas/ModuleArea/Sell/Header/SpeedUp/Button";

    [GeneratedRegex("最高(\\d+)倍速")]
    private static partial Regex TopSpeed();

    public static TheoryData<string, int, bool> Promises => new()
    {
        { "the speed-up card used by character 1", 1, true },
        { "character 10", 10, false },
        { "character 23", 23, false },
        { "character 32", 32, false },
    };

    [Theory]
    [MemberData(nameof(Promises))]
    public void TheTopSpeedATextPromisesIsTheOneTheControlReaches(string who, int character, bool card)
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(character);
        var text = card ? LoadCardData.getInstance().dbDictionary[1].desc : LoadPlayerData.getInstance().dbDictionary[character].desc;
        if (card)
        {
            // The card has to be owned in the store before its tab is opened and its button used.
            f.Store.SetInt("Card1", 1);
            f.Tap("Canvas/TabBar/BuffCardTab");
            f.Wait(0.5f);
            f.Tap($"Canvas/ModuleArea/{BuffCardLayout.ViewName}/Panel/Card1/Use");
            f.Tap("Canvas/TabBar/SellTab");
        }
        f.Wait(0.5f);
        var speed = f.One<SpeedUp>();
        var top = 1;
        // Taps until the step is back at 1, so steps of 2, 8 and 1 would give a top of 8. A
        // control that cannot speed up stays at 1 and leaves after one tap with a top of 1, which
        // then fails against the promise.
        do
        {
            f.Tap(Control);
            top = Math.Max(top, speed.multiples);
        }
        while (speed.multiples != 1);
        var promised = TopSpeed().Match(text);
        Assert.True(promised.Success, $"{who}: {text}");
        Assert.True(int.Parse(promised.Groups[1].Value) == top, $"{who} promises {promised.Value}, the control reaches ×{top}");
    }
}
