namespace Device.Controls;

/// <summary>What the visitor can do with the phone.</summary>
public enum PhoneAction
{
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    MoveDown,
    MoveUp,
    Faster,
    ToggleTilt,
    ToggleLandscape,
    JumpToNextSpot,
    TogglePause,
    ToggleRegistration,
}

/// <summary>Actions held down (walking) against actions done once per key press (toggles, jumps).</summary>
public static class PhoneActionKinds
{
    public static bool IsHeldAction(this PhoneAction action) => action <= PhoneAction.Faster;
}
