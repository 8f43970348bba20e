namespace Velmora.Game.Results;

/// <summary>Stores what the player typed as the nickname; an empty text is a nickname too.</summary>
public sealed class Nickname : Component
{
    public InputField? inputField;
    public TextLabel? text;

    public void InputText()
    {
        if (inputField == null) return;
        if (text != null) text.text = inputField.text;
        PlayerPrefs.SetString(SettingsKeys.Nickname, inputField.text);
        PlayerPrefs.Save();
    }
}
