using System.Security.Cryptography;
using System.Text;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Flow;

public enum ProofVerdict
{
    /// <summary>A way to the finish was found; <see cref="StageProof.par"/> is its fewest steps.</summary>
    Solvable,

    /// <summary>Every reachable state was explored and none finishes.</summary>
    Unsolvable,

    /// <summary>The search stopped (time or state limit) before it could say.</summary>
    Unknown,
}

/// <summary>What a search found out about a stage: the verdict and, when solvable, the fewest steps.</summary>
public sealed record StageProof(ProofVerdict verdict, int par, string detail)
{
    public static StageProof Solvable(int par, string detail = "") => new(ProofVerdict.Solvable, par, detail);

    public static StageProof Unsolvable(string detail = "") => new(ProofVerdict.Unsolvable, 0, detail);

    public static StageProof Unknown(string detail = "") => new(ProofVerdict.Unknown, 0, detail);
}

/// <summary>
/// Proves a stage solvable. The game cannot search stages itself (the solver is built on the game);
/// the desktop start-up hands the gate the solver's prover.
/// </summary>
public interface IStageProver
{
    StageProof Prove(StageDocument stage, CancellationToken cancel);
}

/// <summary>Whether the upload may be offered, and the step count it sends as the stage's first best solution.</summary>
public sealed record UploadPermit(bool allowed, int points, string reason)
{
    /// <summary>True when <see cref="points"/> is the solver's fewest steps, not a test play's count.</summary>
    public bool fromSolver { get; init; }
}

/// <summary>
/// Offers the editor's upload only for a stage that was finished in test play or that the solver proved
/// solvable. A stage is known by its content, so a change after the test play or the proof needs a new one.
/// When the solver proved the stage, its fewest steps go with the upload; otherwise the test play's steps.
/// The gate outlives the editor and test-play scenes (one per game session).
/// </summary>
public sealed class UploadGate
{
    public const string NotProvedText = "Finish the stage in test play before uploading it.";
    public const string UnsolvableText = "This stage cannot be finished. Change it before uploading it.";

    /// <summary>Score field of every upload; the service lists the step count in points instead when it is above 0.</summary>
    public const int uploadScore = 200;

    /// <summary>Proves stages the player has not finished; null when no solver is at hand.</summary>
    public IStageProver? prover;

    private readonly Dictionary<string, int> finished = new();
    private readonly Dictionary<string, StageProof> proofs = new();
    private readonly Lock gate = new();

    public UploadGate(IStageProver? prover = null) => this.prover = prover;

    /// <summary>A test play of the stage reached the finish in <paramref name="steps"/> steps.</summary>
    public void NoteTestPlayFinished(StageDocument stage, int steps)
    {
        string key = Fingerprint(stage);
        lock (gate)
            finished[key] = finished.TryGetValue(key, out int had) ? Math.Min(had, steps) : steps;
    }

    /// <summary>Whether a test play finished this stage as it is now.</summary>
    public bool WasFinished(StageDocument stage)
    {
        string key = Fingerprint(stage);
        lock (gate)
            return finished.ContainsKey(key);
    }

    /// <summary>
    /// Decides on the upload, asking the prover when the stage has no proof yet (this can take the
    /// prover's whole time limit: call it off the frame loop, see <see cref="CheckAsync"/>).
    /// A search that was cut off proves nothing either way: a finished test play still counts then.
    /// </summary>
    public UploadPermit Check(StageDocument stage, CancellationToken cancel = default)
    {
        string key = Fingerprint(stage);
        int? played;
        StageProof? proof;
        lock (gate)
        {
            played = finished.TryGetValue(key, out int s) ? s : null;
            proofs.TryGetValue(key, out proof);
        }
        if (proof == null && prover != null)
        {
            // The search runs on its own copy: the editor may go on changing the document meanwhile.
            proof = prover.Prove(Copy(stage), cancel);
            if (proof.verdict != ProofVerdict.Unknown)
                lock (gate)
                    proofs[key] = proof;
        }

        if (proof is { verdict: ProofVerdict.Solvable })
            return new UploadPermit(true, proof.par, "") { fromSolver = true };
        if (played is { } steps)
            return new UploadPermit(true, steps, "");
        if (proof is { verdict: ProofVerdict.Unsolvable })
            return new UploadPermit(false, 0, UnsolvableText);
        return new UploadPermit(false, 0, NotProvedText);
    }

    /// <summary><see cref="Check"/> on a worker thread, for a button that waits for the answer a frame at a time.</summary>
    public Task<UploadPermit> CheckAsync(StageDocument stage, CancellationToken cancel = default)
    {
        var copy = Copy(stage);
        return Task.Run(() => Check(copy, cancel), cancel);
    }

    /// <summary>The stage's content as a hash of its stage-file text.</summary>
    public static string Fingerprint(StageDocument stage) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(StageLoader.ToJson(stage))));

    private static StageDocument Copy(StageDocument stage) => StageLoader.Parse(StageLoader.ToJson(stage), stage.name.Length > 0 ? stage.name : "stage");
}
