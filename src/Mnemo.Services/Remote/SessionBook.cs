namespace Mnemo.Services.Remote;

/// <summary>
/// The tokens of the current sign-in, in memory only: they are never written to disk and never
/// logged. The game-services session proves the player to the accounts side; the cloud token to
/// the record store. Read from the outbox's thread, changed on the main thread, hence the lock.
/// </summary>
internal sealed class SessionBook
{
    private readonly object _gate = new();
    private string _player = "";
    private string? _sessionToken;
    private string? _cloudUser;
    private string? _cloudToken;

    /// <summary>Raised (on the thread that changed it) when the cloud sign-in changes, so that the outbox looks again.</summary>
    public event Action? CloudChanged;

    /// <summary>Raised (on the thread that changed it, the main thread) when the game-services session changes: a sign-in or a sign-out.</summary>
    public event Action? SessionChanged;

    public string Player
    {
        get { lock (_gate) return _player; }
    }

    public string? SessionToken
    {
        get { lock (_gate) return _sessionToken; }
    }

    /// <summary>The signed-in cloud user that may write, with its token; null for nobody or a guest.</summary>
    public (string UserId, string Token)? Cloud
    {
        get
        {
            lock (_gate)
                return _cloudUser is not null && _cloudToken is not null ? (_cloudUser, _cloudToken) : null;
        }
    }

    public void SignedIn(string player, string sessionToken)
    {
        lock (_gate)
        {
            _player = player;
            _sessionToken = sessionToken;
        }
        SessionChanged?.Invoke();
    }

    /// <summary>Forgets the game-services session and gives its token back so that it can be revoked.</summary>
    public string? SignedOut()
    {
        string? token;
        lock (_gate)
        {
            token = _sessionToken;
            _player = "";
            _sessionToken = null;
        }
        SessionChanged?.Invoke();
        return token;
    }

    /// <summary>A cloud sign-in: <paramref name="token"/> is null for a guest, who may write nothing.</summary>
    public void CloudSignedIn(string userId, string? token)
    {
        lock (_gate)
        {
            _cloudUser = token is null ? null : userId;
            _cloudToken = token;
        }
        CloudChanged?.Invoke();
    }

    /// <summary>Replaces an expired cloud token of <paramref name="userId"/>; false when another user has signed in meanwhile.</summary>
    public bool CloudRenewed(string userId, string token)
    {
        lock (_gate)
        {
            if (_cloudUser != userId)
                return false;
            _cloudToken = token;
            return true;
        }
    }
}
