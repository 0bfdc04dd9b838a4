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
