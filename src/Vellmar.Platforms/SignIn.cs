using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>
/// How a sign-in stand-in answers: on the next frame with an identity, with a failure, late, never, twice (the
/// same identity again a frame later), or malformed (an identity without id whose name holds a "|").
/// </summary>
public enum SignInMode { Ok, Fail, Late, Never, Twice, Malformed }

/// <summary>Who the platform says the player is. The token is for the game server only: never log or show it.</summary>
public sealed record SignInIdentity(string UserId, string UserName, string AuthToken)
{
    /// <summary>Portal back-ends hand the identity over as one text: id, name and token separated by vertical bars.</summary>
    public string ToPortalText() => UserId + "|" + UserName + "|" + AuthToken;

    public override string ToString() => $"SignInIdentity({UserId}, {UserName}, ***)";
}

/// <summary>
/// What every platform back-end offers the game: start a sign-in and answer once, later, on the main thread.
/// A null identity means the sign-in failed. The real back-ends and the stand-in meet the game here.
/// </summary>
public interface IPlatformSignIn
{
    void BeginSignIn(Action<SignInIdentity?> answer);
}

/// <summary>
/// Stand-in for a platform's sign-in on machines without the platform. It never answers inside the call that
/// starts it: the answer comes in a later frame (after <see cref="LateSeconds"/> of frame time when late).
/// </summary>
public sealed class StandInSignIn : Behaviour, IPlatformSignIn
{
    private Action<SignInIdentity?>? pending;
    private bool startedThisFrame;
    private float waited;

    public StandInSignIn(SignInMode mode, SignInIdentity identity, float lateSeconds = 5f)
    {
        Mode = mode;
        Identity = identity;
        LateSeconds = lateSeconds;
    }

    public SignInMode Mode { get; }
    public SignInIdentity Identity { get; }
    public float LateSeconds { get; }
    public int Answers { get; private set; }

    public void BeginSignIn(Action<SignInIdentity?> answer)
    {
        pending = answer;
        waited = 0;
        startedThisFrame = true;
    }

    public override void Update()
    {
        if (pending == null || Mode == SignInMode.Never) return;
        // A sign-in begun during this frame's updates still waits a frame, as a real platform would.
        if (startedThisFrame) { startedThisFrame = false; return; }
        if (Mode == SignInMode.Late)
        {
            waited += Engine.Time.DeltaTime;
            if (waited < LateSeconds) return;
        }
        var answer = pending;
        pending = null;
        Answers++;
        var identity = Mode switch
        {
            SignInMode.Fail => null,
            SignInMode.Malformed => new SignInIdentity("", "Pla|yer", ""),
            _ => Identity,
        };
        answer(identity);
        // A platform that repeats itself: the same answer once more, in the next frame.
        if (Mode == SignInMode.Twice && Answers == 1) { pending = answer; startedThisFrame = true; }
    }
}
