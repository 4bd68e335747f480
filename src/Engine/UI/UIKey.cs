namespace Engine.UI;

/// <summary>Editing keys the UI reacts to.</summary>
public enum UIKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    LeftArrow,
    RightArrow,
    Home,
    End,
}

/// <summary>A control that takes typed text and editing keys while it is the selected object.</summary>
public interface ITextInputReceiver : IEventSystemHandler
{
    void OnTextInput(string text);

    void OnKey(UIKey key);
}
