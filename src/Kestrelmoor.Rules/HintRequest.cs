namespace Kestrelmoor.Rules;

/// <summary>A hint on its way: the source fills it in, off the main thread if it likes.</summary>
public sealed class HintRequest
{
    private volatile bool done;

    public bool Done => done;

    public HintMove? move { get; private set; }

    /// <summary>Why there is no hint (the player sees it).</summary>
    public string? failure { get; private set; }

    public CancellationTokenSource cancel { get; } = new();

    public void Answer(HintMove? m, string? why = null)
    {
        move = m;
        failure = m == null ? why ?? "No hint found." : null;
        done = true;
    }
}
