using Engine.UI;
using TestSupport;

namespace SampleGame.Tests.Harness;

/// <summary>
/// The X server's keyboard and pointer on the game's window, as a player types and taps (through
/// the server's test extension, on this test process's own X server).
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly GameWorld world;
    private readonly FakeMouse mouse = new();

    public WindowInput(GameWorld world)
    {
        this.world = world;
        Keyboard = new FakeKeyboard();
        // Under a server without a window manager this gives the window the keyboard.
        Raylib_cs.Raylib.SetWindowFocused();
        world.RunFrames(2);
    }

    public FakeKeyboard Keyboard { get; }

    /// <summary>Taps the middle of a button where it is drawn.</summary>
    public void Tap(UIButton button)
    {
        world.RunFrames(1);
        Assert.True(button.GameObject.ActiveInHierarchy && button.Interactable, $"The button {button.GameObject.Name} cannot be tapped.");
        mouse.TapAt(button.Rect.Center);
    }

    /// <summary>Taps a field and waits until it has the keyboard.</summary>
    public void Focus(UITextField field)
    {
        world.RunFrames(1);
        mouse.TapAt(field.Rect.Center);
        world.RunUntil(() => field.HasFocus, $"the field {field.GameObject.Name} to take the keyboard");
    }

    /// <summary>Erases a focused field's text with End and Backspace, and waits until it is empty.</summary>
    public void Erase(UITextField field)
    {
        Keyboard.Tap("End");
        for (var i = field.Text.Length; i > 0; i--)
        {
            Keyboard.Tap("BackSpace");
        }

        world.RunUntil(() => field.Text.Length == 0, $"the field {field.GameObject.Name} to be erased");
    }

    public void Dispose()
    {
        Keyboard.Dispose();
        mouse.Dispose();
    }
}
