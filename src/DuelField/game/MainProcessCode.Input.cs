namespace DuelField.Game;

// The controller's queries of the input record (sampled by InputCode in its frame tick).
public sealed partial class MainProcessCode
{
    /// <summary>True when either slot holds <paramref name="code"/>; the press is taken (the slot is emptied).</summary>
    public bool checkInput(int code) => inputCode!.checkInput(code);

    /// <summary>True when either slot holds <paramref name="code"/>; nothing is taken.</summary>
    public bool checkInputNotNull(int code) => inputCode!.checkInputNotNull(code);

    public int checkCellInput() => inputCode!.checkCellInput();
}
