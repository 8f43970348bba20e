namespace Velmora.Game.Results;

/// <summary>
/// Shows and hides the nickname field. Shown, it takes the keyboard at once; once the edit ends
/// (Enter, Escape or a press elsewhere) it hides again.
/// </summary>
public sealed class InputFieldActiver : Component
{
    public GameObject? inputField;
    InputField? editing;

    public void InputActive()
    {
        if (inputField == null) return;
        inputField.SetActive(true);
        editing = inputField.GetComponentInChildren<InputField>();
        if (editing != null) World.Current?.Focus(editing);
    }

    public void InputNonActive()
    {
        editing = null;
        inputField?.SetActive(false);
    }

    public override void Update()
    {
        if (editing != null && !editing.focused) InputNonActive();
    }
}
