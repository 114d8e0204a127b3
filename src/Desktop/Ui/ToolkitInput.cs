using System.Globalization;
using System.Numerics;
using Mossling.Toolkit;

namespace Mossling.Desktop.Ui;

/// <summary>
/// The mouse as the game's one touch, in root (design) coordinates, through the toolkit's input path; and
/// typing into the input field that has focus.
/// </summary>
public sealed class ToolkitInput : IPointerSink
{
    public void Pointer(PointerPhase phase, Vector2 design)
    {
        switch (phase)
        {
            case PointerPhase.Down:
                UiInput.Press(design);
                if (UiInput.TouchTarget is UiInputField { Editable: true } field) field.RequestFocus();
                break;
            case PointerPhase.Move:
                UiInput.Move(design);
                break;
            case PointerPhase.Up:
                if (!UiInput.IsDown) return;
                UiInput.Move(design);
                UiInput.Release();
                break;
        }
    }

    static UiInputField? Focused =>
        UiRoot.Instance.FocusedObject is UiInputField { Editable: true, IsDisposed: false } f ? f : null;

    public void TypedText(string text)
    {
        if (Focused is { } f) f.Text += text;
    }

    public void Backspace()
    {
        if (Focused is not { } f || f.Text.Length == 0) return;
        // Remove one whole character, not half of a surrogate pair.
        var info = StringInfo.ParseCombiningCharacters(f.Text);
        f.Text = f.Text[..info[^1]];
    }

    public void Submit()
    {
        Focused?.DispatchEvent("onSubmit");
    }
}
