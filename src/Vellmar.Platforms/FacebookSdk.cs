using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>The login's answer: cancelled, failed with an error, or logged in.</summary>
public sealed record FacebookLoginResult(bool Cancelled, string? Error);

/// <summary>A picture the graph sent back: its size and RGBA bytes.</summary>
public sealed record FacebookPicture(int Width, int Height, byte[] Rgba);

/// <summary>A graph answer: an error text, or a result dictionary, or a picture (any of them may be missing).</summary>
public sealed record FacebookGraphResult(string? Error, IReadOnlyDictionary<string, object?>? Result, FacebookPicture? Texture);

/// <summary>What the game uses of the Facebook client library. Answers arrive later, on the main thread.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> answer);
    void LogOut();
    void GraphGet(string path, Action<FacebookGraphResult> answer);
}

/// <summary>How the Facebook stand-in answers: initialisation, login and the graph each ok, fail, late, never, twice or malformed.</summary>
public sealed class FacebookStandInSettings
{
    public SignInMode init = SignInMode.Ok;
    public SignInMode login = SignInMode.Ok;
    public SignInMode graph = SignInMode.Ok;
    public float lateSeconds = 5f;
    public string userId = "10000000001";
    public string name = "Player";
    public string email = "player@example.invalid";
}

/// <summary>
/// The Facebook client library on machines without it. Every answer comes in a later frame (late ones after
/// the late seconds of real time). Fail: initialisation fails, login is cancelled, the graph answers an error;
/// malformed: the graph answers without a result or picture; twice: each answer comes twice.
/// </summary>
public sealed class StandInFacebookSdk(FacebookStandInSettings settings) : Behaviour, IFacebookSdk
{
    private readonly List<(Action Answer, float Waited, bool Fresh, bool Late)> queued = new();

    public FacebookStandInSettings Settings { get; } = settings;
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public int InitCalls { get; private set; }
    public int Activations { get; private set; }
    public int LogOuts { get; private set; }
    public List<IReadOnlyList<string>> Logins { get; } = new();
    public List<string> GraphPaths { get; } = new();

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        InitCalls++;
        Answer(Settings.init, () =>
        {
            IsInitialized = Settings.init != SignInMode.Fail;
            onInitComplete();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> answer)
    {
        Logins.Add(permissions.ToList());
        Answer(Settings.login, () =>
        {
            var ok = Settings.login != SignInMode.Fail && Settings.login != SignInMode.Malformed;
            IsLoggedIn = ok;
            answer(new FacebookLoginResult(Settings.login == SignInMode.Fail, Settings.login == SignInMode.Malformed ? "malformed answer" : null));
        });
    }

    public void LogOut()
    {
        LogOuts++;
        IsLoggedIn = false;
    }

    public void GraphGet(string path, Action<FacebookGraphResult> answer)
    {
        GraphPaths.Add(path);
        Answer(Settings.graph, () => answer(Settings.graph switch
        {
            SignInMode.Fail => new FacebookGraphResult("(#200) graph request refused", null, null),
            SignInMode.Malformed => new FacebookGraphResult(null, null, null),
            _ when path.Contains("/picture", StringComparison.Ordinal) => new FacebookGraphResult(null, null, new FacebookPicture(1, 1, [255, 255, 255, 255])),
            _ => new FacebookGraphResult(null, new Dictionary<string, object?> { ["id"] = Settings.userId, ["name"] = Settings.name, ["email"] = Settings.email }, null),
        }));
    }

    private void Answer(SignInMode mode, Action answer)
    {
        if (mode == SignInMode.Never) return;
        queued.Add((answer, 0f, true, mode == SignInMode.Late));
        if (mode == SignInMode.Twice) queued.Add((answer, 0f, true, false));
    }

    public override void Update()
    {
        for (var i = 0; i < queued.Count; i++)
        {
            var q = queued[i];
            if (q.Fresh) { queued[i] = q with { Fresh = false }; continue; }
            if (q.Late)
            {
                var waited = q.Waited + Engine.Time.UnscaledDeltaTime;
                if (waited < Settings.lateSeconds) { queued[i] = q with { Waited = waited }; continue; }
            }
            queued.RemoveAt(i--);
            q.Answer();
        }
    }
}
