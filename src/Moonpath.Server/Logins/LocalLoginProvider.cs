namespace Moonpath.Server.Logins;

/// <summary>
/// Accepts the codes the desktop host bridge makes: "local-" followed by the device's
/// unique id, a GUID. Meant for a server on the player's own machine: whoever knows a
/// device id can log in as that device.
/// </summary>
public sealed class LocalLoginProvider : ILoginProvider
{
    public const string Prefix = "local-";

    public string Name => "local";

    public Task<LoginResolution> ResolveAsync(string code, CancellationToken ct)
    {
        if (!code.StartsWith(Prefix, StringComparison.Ordinal))
            return Task.FromResult(LoginResolution.Refuse("the code is not a local login code"));
        if (!Guid.TryParse(code.AsSpan(Prefix.Length), out var device))
            return Task.FromResult(LoginResolution.Refuse("the code does not hold a device id"));
        return Task.FromResult(LoginResolution.Accept("local", device.ToString("D")));
    }
}
