namespace Quorvel.GameClient;

/// <summary>Who is signed in, as the archive names the account's files after it.</summary>
public interface IAccount
{
    /// <summary>The account's user id, "" when signed out.</summary>
    string UserID { get; set; }

    /// <summary>Clears everything stored of the account (its id, provider, e-mail and name).</summary>
    void Forget();
}
