namespace Moonpath.Protocol;

/// <summary>The server's answer to the version check.</summary>
public class VersionData
{
    /// <summary>The download page of the newest build.</summary>
    public string url = "";
    /// <summary>The version text of the newest build; a client with another text is asked to update.</summary>
    public string version = "";
    public int packageDays;
}

/// <summary>The answer to a login.</summary>
public class LoginData
{
    public string guid = "";
}

/// <summary>The body of a guest login.</summary>
public class LoginGuestData
{
    /// <summary>The device's unique identifier.</summary>
    public string imei = "";

    public LoginGuestData() { }

    public LoginGuestData(string imei) => this.imei = imei;
}
