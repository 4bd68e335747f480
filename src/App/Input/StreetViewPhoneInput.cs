using Device.Controls;
using Engine.Mathematics;

namespace App.Input;

/// <summary>
/// The window's keyboard and mouse as the phone controls read them, passed on only while the street view is in
/// front: keys pressed on the host's screens do not walk the phone about unseen.
/// </summary>
public sealed class StreetViewPhoneInput(IPhoneInput window, Func<bool> streetViewShown) : IPhoneInput
{
    private readonly IPhoneInput _window = window ?? throw new ArgumentNullException(nameof(window));
    private readonly Func<bool> _shown = streetViewShown ?? throw new ArgumentNullException(nameof(streetViewShown));

    public bool IsHeld(PhoneKey key) => _shown() && _window.IsHeld(key);

    public bool WasPressed(PhoneKey key) => _shown() && _window.WasPressed(key);

    public bool RightButtonHeld => _shown() && _window.RightButtonHeld;

    public Vector2 MouseDelta => _shown() ? _window.MouseDelta : Vector2.zero;

    public float WheelDelta => _shown() ? _window.WheelDelta : 0f;
}
