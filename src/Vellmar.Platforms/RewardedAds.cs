using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>The result codes of a rewarded show: failed 0, skipped 1, finished 2.</summary>
public static class AdResult
{
    public const int Failed = 0;
    public const int Skipped = 1;
    public const int Finished = 2;
}

/// <summary>
/// The four operations the game needs of a rewarded-video service. Readiness answers at once, whether the service
/// was started or not; a show's result arrives later, on the main thread.
/// </summary>
public interface IRewardedAdService
{
    void SetMetadata(string name, IReadOnlyDictionary<string, string> entries);
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId, Action<int> onResult);
}

/// <summary>How the stand-in answers a show.</summary>
public enum AdStandInMode
{
    /// <summary>The window shows an overlay and the player picks finish, skip or fail.</summary>
    Overlay,
    Finish,
    Skip,
    Fail,
    /// <summary>Finished, but only after <see cref="ScriptedAdService.DelaySeconds"/> of real time.</summary>
    Late,
    /// <summary>Ready, but a show is never answered.</summary>
    Never,
    /// <summary>Every show is answered finished twice.</summary>
    Twice,
    /// <summary>Every show is answered with a code that is none of the three.</summary>
    Malformed,
    /// <summary>Never ready.</summary>
    Unready,
}

/// <summary>
/// Stand-in for the rewarded-video service. Tests script readiness, the answer by mode, a delay and faults and
/// read back what the game asked; the desktop drives it from a mode. Answers are delivered from its update, never
/// inside <see cref="Show"/>, so a result always comes on a later frame.
/// </summary>
public sealed class ScriptedAdService : Behaviour, IRewardedAdService
{
    private readonly List<Pending> pending = new();

    public ScriptedAdService(AdStandInMode mode = AdStandInMode.Finish)
    {
        Mode = mode;
        Ready = mode == AdStandInMode.Unready ? static _ => false : static _ => true;
    }

    public AdStandInMode Mode { get; set; }

    /// <summary>Readiness by poll number (from 1); tests replace it (always, never, after N polls, toggled).</summary>
    public Func<int, bool> Ready { get; set; }

    /// <summary>Frames to wait after the show before answering (at least one).</summary>
    public int DelayFrames { get; set; } = 1;

    /// <summary>Real seconds to wait before answering, on top of the frames; the late mode's wait.</summary>
    public float DelaySeconds { get; set; }

    /// <summary>What was asked, for the tests and the log.</summary>
    public List<string> Shows { get; } = new();
    public Dictionary<string, IReadOnlyDictionary<string, string>> Metadata { get; } = new();
    public List<(string GameId, bool TestMode)> Starts { get; } = new();
    public int Polls { get; private set; }
    public int Answers { get; private set; }

    /// <summary>The placement waiting for the overlay's answer, or null.</summary>
    public string? OverlayPlacement => Mode == AdStandInMode.Overlay && pending.Count > 0 && pending[0].Code == null ? pending[0].Placement : null;

    public void SetMetadata(string name, IReadOnlyDictionary<string, string> entries) => Metadata[name] = new Dictionary<string, string>(entries);

    public void Initialize(string gameId, bool testMode) => Starts.Add((gameId, testMode));

    public bool IsReady(string placementId)
    {
        Polls++;
        return Ready(Polls);
    }

    public void Show(string placementId, Action<int> onResult)
    {
        Shows.Add(placementId);
        if (Mode == AdStandInMode.Never) return;
        // The overlay's show waits for its buttons' answer.
        int? code = Mode switch
        {
            AdStandInMode.Skip => AdResult.Skipped,
            AdStandInMode.Fail or AdStandInMode.Unready => AdResult.Failed,
            AdStandInMode.Malformed => 7,
            AdStandInMode.Overlay => null,
            _ => AdResult.Finished,
        };
        var copies = Mode == AdStandInMode.Twice ? 2 : 1;
        var wait = Mode == AdStandInMode.Late && DelaySeconds <= 0 ? 3f : DelaySeconds;
        for (var i = 0; i < copies; i++) pending.Add(new Pending(placementId, code, onResult, Math.Max(1, DelayFrames) + i, wait));
    }

    /// <summary>The overlay's buttons answer the show it is playing.</summary>
    public void AnswerOverlay(int code)
    {
        if (pending.Count == 0 || pending[0].Code != null) return;
        pending[0] = pending[0] with { Code = code, Frames = 1, Seconds = 0 };
    }

    public override void Update()
    {
        if (pending.Count == 0) return;
        var dt = Engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Code == null) continue;
            p = p with { Frames = p.Frames - 1, Seconds = p.Seconds - dt };
            pending[i] = p;
            if (p.Frames > 0 || p.Seconds > 0) continue;
            pending.RemoveAt(i--);
            Answers++;
            p.OnResult(p.Code.Value);
        }
    }

    private readonly record struct Pending(string Placement, int? Code, Action<int> OnResult, int Frames, float Seconds);
}
