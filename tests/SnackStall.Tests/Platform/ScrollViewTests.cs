using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

public class ScrollViewTests
{
    /// <summary>
    /// A list whose content grows or shrinks after it was first shown (the stall's stock strip gaining a row), or
    /// whose view is resized (a change of shape), still shows its first row at the top of the view.
    /// </summary>
    [Theory]
    [InlineData(66f, 74f, 140f)]
    [InlineData(74f, 148f, 140f)]
    [InlineData(74f, 222f, 140f)]
    [InlineData(222f, 74f, 140f)]
    [InlineData(1420f, 1420f, 1020f)]
    public void TheFirstRowStaysAtTheTopWhenTheContentOrTheViewChangesSize(float before, float after, float viewAfter)
    {
        var game = TestGame.Create();
        var view = game.Add("Strip", 500, 140);
        var content = new Node("Content") { Size = new Vector2(500, before) };
        view.AddChild(content);
        view.AddComponent(new ScrollView { Content = content });
        game.Advance(1f / 60f);
        content.Size = new Vector2(500, after);
        view.Size = new Vector2(500, viewAfter);
        game.Advance(1f / 60f);
        Assert.Equal(view.Size.Y / 2f, content.LocalPosition.Y + content.Size.Y / 2f, 3);
    }
}
