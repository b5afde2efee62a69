namespace Moonpath.Protocol;

/// <summary>The server's answer to the version check.</summary>
public class VersionData : IWireRecord<VersionData>
{
    /// <summary>The download page of the newest build.</summary>
    public string url = "";
    /// <summary>The version text of the newest build; a client with another text is asked to update.</summary>
    public string version = "";
    public int packageDays;

    public static WireSchema<VersionData> Schema { get; } = new WireSchema<VersionData>(() => new VersionData())
        .String("url", r => r.url, (r, v) => r.url = v)
        .String("version", r => r.version, (r, v) => r.version = v)
        .Int("packageDays", r => r.packageDays, (r, v) => r.packageDays = v);
}

/// <summary>The answer to a login.</summary>
public class LoginData : IWireRecord<LoginData>
{
    public string guid = "";

    public static WireSchema<LoginData> Schema { get; } = new WireSchema<LoginData>(() => new LoginData())
        .String("guid", r => r.guid, (r, v) => r.guid = v);
}

/// <summary>The body of a guest login.</summary>
public class LoginGuestData : IWireRecord<LoginGuestData>
{
    /// <summary>The device's unique identifier.</summary>
    public string imei = "";

    public LoginGuestData() { }

    public LoginGuestData(string imei) => this.imei = imei;

    public static WireSchema<LoginGuestData> Schema { get; } = new WireSchema<LoginGuestData>(() => new LoginGuestData())
        .String("imei", r => r.imei, (r, v) => r.imei = v);
}
