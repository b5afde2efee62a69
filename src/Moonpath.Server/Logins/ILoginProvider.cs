namespace Moonpath.Server.Logins;

/// <summary>Turns the code of a "LOGIN" request into the identity of a player.</summary>
public interface ILoginProvider
{
    /// <summary>The provider's name in logs and settings.</summary>
    string Name { get; }

    Task<LoginResolution> ResolveAsync(string code, CancellationToken ct);
}

/// <summary>Either an identity ("kind:subject") or the reason the code was refused.</summary>
public readonly record struct LoginResolution(string? Kind, string? Subject, string? Refusal)
{
    public static LoginResolution Accept(string kind, string subject) => new(kind, subject, null);

    public static LoginResolution Refuse(string reason) => new(null, null, reason);

    public bool Accepted => Refusal == null;
}

/// <summary>Which provider answers "LOGIN".</summary>
public enum LoginProviderKind
{
    /// <summary>Desktop play: the host bridge's codes "local-" + the device's unique id.</summary>
    Local,
    /// <summary>Codes exchanged with the WeChat service for the player's openid.</summary>
    WeChat,
}
