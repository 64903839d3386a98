namespace Kestrel;

/// <summary>The state of a user's sign-in credential.</summary>
public enum CredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
}
