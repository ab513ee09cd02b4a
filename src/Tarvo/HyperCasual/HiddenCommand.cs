using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace Tarvo;

/// <summary>
/// A secret tap code that opens the developers' tools. The screen is split into a 3 × 3 grid of cells numbered like
/// a phone keypad turned upside down (bottom row 1 2 3, middle 4 5 6, top 7 8 9); each new press adds the digit of
/// the cell it began in, and when the last presses spell <c>password</c> the match action runs. As a raycaster of
/// the UI event system it sees every pointer each frame but reports no hits, so it never takes input from the
/// interface or the game.
/// </summary>
/// <remarks>
/// The code is scene data (the <c>password</c> field, digits 1 to 9). An empty code switches the command off; a code
/// with other characters is reported as an error and also switches it off. The sliding record of the last presses
/// lives for the whole run. Main thread only.
/// </remarks>
public sealed class HiddenCommand : Behaviour, IRaycaster, IHiddenCommand
{
    // Spaces never come from a cell, so a code made of them can never match.
    private const string OffCode = "         ";

    [Serialized] private Camera? camera;
    [Serialized] private string password = string.Empty;

    private string word = string.Empty;
    private bool down;
    private bool prepared;

    /// <summary>Run when the code has been entered; replaced by the system service with its debug menu.</summary>
    public Action? OnMatch { get; set; }

    /// <summary>The code as digits 1–9; setting it restarts the entry.</summary>
    public string Password
    {
        get => password;
        set
        {
            password = value ?? string.Empty;
            Prepare();
        }
    }

    /// <summary>The last presses, as many as the code has digits, oldest first (spaces before enough presses).</summary>
    public string Word
    {
        get
        {
            EnsurePrepared();
            return word;
        }
    }

    /// <summary>The camera set in the scene, or null.</summary>
    public Camera? Camera
    {
        get => camera;
        set => camera = value;
    }

    /// <summary>The camera this raycaster reports; the main camera when none is set.</summary>
    public Camera? EventCamera => camera.Exists() ? camera : Camera.Main;

    /// <summary>Watches the pointer's presses; never adds a hit.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        EnsurePrepared();
        if (!down && eventData.EligibleForClick) Enter(eventData.PressPosition);
        down = eventData.EligibleForClick;
    }

    protected override void Awake() => EnsurePrepared();

    private void Enter(System.Numerics.Vector2 press)
    {
        int width = Screen.Width, height = Screen.Height;
        if (width <= 0 || height <= 0) return;
        // Floor, not truncation: a press just left of or below the screen must not land in the first column or row.
        int column = (int)MathF.Floor(press.X * 3f / width);
        int row = (int)MathF.Floor(press.Y * 3f / height);
        if ((uint)column > 2u || (uint)row > 2u) return;
        char digit = (char)('1' + column + 3 * row);
        word = string.Concat(word.AsSpan(1), new ReadOnlySpan<char>(in digit));
        if (word == password) OnMatch?.Invoke();
    }

    private void EnsurePrepared()
    {
        if (!prepared) Prepare();
    }

    private void Prepare()
    {
        prepared = true;
        if (password.Length == 0)
        {
            password = OffCode;
        }
        else if (!IsDigitCode(password))
        {
            Log.Error($"HiddenCommand '{Name}': the code \"{password}\" must be made of the digits 1 to 9 only; the command is off.");
            password = OffCode;
        }
        word = new string(' ', password.Length);
    }

    private static bool IsDigitCode(string code)
    {
        foreach (char c in code)
        {
            if (c is < '1' or > '9') return false;
        }
        return true;
    }
}
