using Device.Controls;
using Engine.Raylib.Window;

namespace App.Screens;

/// <summary>
/// Turns the window with the phone: when the phone is turned to landscape the window becomes as wide as it was tall,
/// and back when it is turned upright again (540 × 960 becomes 960 × 540), so the screen keeps the phone's shape.
/// A size the user chose is left alone until the phone turns.
/// </summary>
public sealed class WindowOrientation
{
    private readonly RaylibWindow _window;
    private readonly PhoneController _controller;
    private bool _landscape;

    public WindowOrientation(RaylibWindow window, PhoneController controller)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _landscape = controller.IsLandscape;
    }

    public void AfterFrame()
    {
        if (_controller.IsLandscape == _landscape)
            return;
        _landscape = _controller.IsLandscape;
        var (width, height) = _window.Size;
        var (shortSide, longSide) = (Math.Min(width, height), Math.Max(width, height));
        _window.Resize(_landscape ? longSide : shortSide, _landscape ? shortSide : longSide);
    }
}
