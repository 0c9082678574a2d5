namespace Motorman.Platform;

/// <summary>
/// Game-services sign-in. The game asks for nothing but the account's id: no e-mail, no profile.
/// </summary>
public interface IGameServices
{
    /// <summary>Whether the services exist on this device at all.</summary>
    bool available { get; }
    bool isSignedIn { get; }
    /// <summary>Asks the platform to make the services available (install, update, enable).</summary>
    Task<bool> MakeAvailableAsync();
    /// <summary>Signs in; true when an account is signed in afterwards.</summary>
    Task<bool> SignInAsync();
    void SignOut();
}
