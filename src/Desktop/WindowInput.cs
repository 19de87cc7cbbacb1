/*
 * Polls raylib's input state and passes it to the router as world-space pointer, key, text and
 * file calls. Raylib's pressed and released flags last one raylib frame, so Poll fits one call per
 * frame: a second would repeat presses, a skipped one would lose them. Only the two fields carry
 * over between calls.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tallowick.Engine.Input;

namespace Tallowick.Desktop;

/// <summary>Turns the window's mouse and keyboard into the game's input: the mouse is the finger, Escape the back key.</summary>
internal sealed class WindowInput(InputRouter router)
{
    /// <summary>
    /// Set by a press and cleared by its release, so a drag or release whose press was not seen
    /// here sends nothing.
    /// </summary>
    private bool _down;
    /// <summary>
    /// The last point sent while pressed; a mouse held still produces no PointerMove.
    /// </summary>
    private Vector2 _last;

    private static unsafe List<string> DroppedFiles()
    {
        // Raylib owns this list until UnloadDroppedFiles, so the paths are copied into managed
        // strings first.
        var dropped = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)dropped.Count);
        for (var i = 0; i < dropped.Count; i++)
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)dropped.Paths[i]) is { } path) paths.Add(path);
        Raylib.UnloadDroppedFiles(dropped);
        return paths;
    }

    public void Poll(Letterbox view)
    {
        var world = view.ToWorld(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            _last = world;
            router.PointerDown(world);
        }
        else if (_down && Raylib.IsMouseButtonDown(MouseButton.Left) && world != _last)
        {
            _last = world;
            router.PointerMove(world);
        }
        // By the release frame the button is no longer down, so the branch above sends no last
        // move and PointerUp carries the final position.
        if (_down && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _down = false;
            router.PointerUp(world);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) router.Wheel(world, wheel);

        if (Raylib.IsKeyReleased(KeyboardKey.Escape)) router.BackKey();
        if (Raylib.IsFileDropped()) router.DropFiles(DroppedFiles());

        var typed = new StringBuilder();
        // Each call takes one code point off raylib's queue, and 0 means it is empty. Control
        // characters are dropped; a code point above 0xFFFF, such as 0x1F600, is appended as two
        // chars.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) router.TypeText(typed.ToString());
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) router.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) router.Submit();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) && router.HasTextFocus)
        {
            // Pasting goes through the same queue as typing; the field drops what a single line cannot hold.
            var pasted = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(pasted)) router.TypeText(pasted);
        }
    }
}
