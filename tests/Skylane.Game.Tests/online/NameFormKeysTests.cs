using Skylane.Engine;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Online;

/// <summary>The name form and the keys every screen answers: Esc harms nothing there, Enter and the pad's A confirm.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class NameFormKeysTests
{
    public static TheoryData<Key?, GamepadButton?> Backs => new()
    {
        { Key.Escape, null },
        { null, GamepadButton.ButtonEast },
        { null, GamepadButton.Start },
    };

    [Theory]
    [MemberData(nameof(Backs))]
    public void Back_on_the_name_form_keeps_the_typed_name_the_focus_and_the_form(Key? key, GamepadButton? button)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");

        if (key is { } k)
        {
            f.Press(k);
        }
        else
        {
            f.Host.Input.QueueGamepadButton(button!.Value, true);
            f.RunFrame();
            f.Host.Input.QueueGamepadButton(button.Value, false);
            f.RunFrame();
        }
        f.Type("r");

        Assert.False(f.RunUntil(() => board.BoardRequests > 0, 60), "the name was sent to the board");
        Assert.Equal("Acer", f.Field.Text);
        Assert.True(f.Field.IsFocused);
        Assert.True(f.FormShown);
        Assert.Null(f.Error);
        Assert.Equal(WelcomeScene.Name, f.SceneName);
    }

    [Fact]
    public void The_pads_A_confirms_the_name_as_Enter_does()
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        f.Host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
        f.RunFrame();
        f.Host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, false);

        Assert.True(f.RunUntil(() => f.Loading), "the name was never accepted");
        Assert.Equal(1, board.BoardRequests);
        Assert.Equal("Ace", f.Save.PlayerName);
    }

    [Fact]
    public void Enter_and_A_in_the_same_frame_check_the_name_once()
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        f.Host.Input.QueueKey(Key.Enter, true);
        f.Host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
        f.RunFrame();

        Assert.True(f.RunUntil(() => f.Loading), "the name was never accepted");
        Assert.Equal(1, board.BoardRequests);
    }

    [Fact]
    public void The_confirm_button_wears_the_focus_ring_until_the_name_is_accepted()
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        f.RunFrame();
        GameObject ring = f.Confirm.Transform.Find(ScreenKeysKit.FocusMark)!.GameObject;
        Assert.True(ring.ActiveInHierarchy);

        f.Type("Ace");
        f.Press(Key.Enter);
        Assert.True(f.RunUntil(() => f.Loading));
        Assert.False(ring.ActiveInHierarchy);
    }
}
