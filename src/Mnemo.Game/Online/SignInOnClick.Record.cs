using Microsoft.Extensions.Logging;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>The player's stored record at "users/&lt;display name&gt;": created or loaded after sign-in, written after every change.</summary>
public sealed partial class SignInOnClick
{
    public const string UsersKey = "users";

    /// <summary>
    /// True from the moment a stored record is known to exist until it has been loaded. Meanwhile no
    /// write goes out: the stored record is never overwritten with a balance that was not loaded from it.
    /// </summary>
    private bool _recordPending;

    /// <summary>True while a stored record is on its way and coin changes are not written.</summary>
    public bool RecordPending => _recordPending;

    /// <summary>Writes a whole record at "users/<paramref name="userId"/>", replacing what is stored.</summary>
    public void SaveUserData(string userId, int userMoney, bool skin1, bool skin2, bool skin3, bool skin4, bool skin5)
    {
        UserInfo.username = userId;
        UserInfo.usermoney = userMoney;
        UserInfo.skin[0] = skin1;
        UserInfo.skin[1] = skin2;
        UserInfo.skin[2] = skin3;
        UserInfo.skin[3] = skin4;
        UserInfo.skin[4] = skin5;
        var json = RecordJson.Serialize(UserInfo);
        if (mDatabaseRef is null || !RecordJson.IsSingleKey(userId))
            return;
        var place = mDatabaseRef.Child(UsersKey).Child(userId);
        place.SetRawJsonValue(json);
        GameTrace.Write(Engine, place.Path);
    }

    /// <summary>Writes the current balance and skins for a signed-in player; nothing for a guest.</summary>
    public void UpdateData()
    {
        if (GameManager.Instance?.Anoymous == true || _recordPending || GameServices is null)
            return;
        var name = GameServices.DisplayName;
        if (!RecordJson.IsSingleKey(name))
            return;
        var s = UserInfo.skin;
        SaveUserData(name, CoinManager.Instance?.Coins ?? 0, s[0], s[1], s[2], s[3], s[4]);
    }

    /// <summary>Creates or loads the record of <paramref name="userID"/> after a game-services sign-in.</summary>
    public void ReadData(string userID)
    {
        Log.LogInformation(GameText.ReadingData);
        if (mDatabaseRef is null || !RecordJson.IsSingleKey(userID))
        {
            Log.LogError("The player name cannot key a record; signing in is not possible with it.");
            ReturnFailed();
            return;
        }
        var place = mDatabaseRef.Child(UsersKey).Child(userID);
        place.GetValue((outcome, snapshot) =>
        {
            if (!outcome.IsCompletedSuccessfully || snapshot is null)
            {
                // The test for a stored record failed: back to the choices, as a failed sign-in.
                ReturnFailed();
                Log.LogInformation(outcome.IsCanceled ? "Canceled" : "fail");
                return;
            }
            if (snapshot.Exists)
            {
                Log.LogInformation(GameText.DataFound);
                _recordPending = true;
                place.GetValue(OnRecordRead);
            }
            else
            {
                Log.LogInformation(GameText.NoData);
                // A load left unfinished by an earlier sign-in must not hold back this player's writes.
                _recordPending = false;
                var name = GameServices?.DisplayName ?? userID;
                SaveUserData(name, NewPlayerCoins, true, false, false, false, false);
                SetIdLabel(name);
                ResetCoins(NewPlayerCoins);
            }
            _playingAsGuest = false;
            loginCanvas?.SetActive(false);
            LoginING?.SetActive(false);
        });
    }

    private void OnRecordRead(TaskOutcome outcome, IDataSnapshot? snapshot)
    {
        if (outcome.IsFaulted || (snapshot is null && !outcome.IsCanceled))
        {
            ReturnFailed();
            Log.LogInformation("fail");
            return;
        }
        if (outcome.IsCanceled)
        {
            ReturnFailed();
            Log.LogInformation("Canceled");
            return;
        }
        Log.LogInformation("task Completed");
        var bad = new List<string>();
        RecordJson.Load(snapshot!, UserInfo, GameServices?.DisplayName ?? UserInfo.username, bad);
        if (bad.Count > 0)
            Log.LogError("The stored record of {Player} had unreadable members ({Members}); they keep a new record's values.", UserInfo.username, string.Join(", ", bad));
        SetIdLabel(UserInfo.username);
        ResetCoins(UserInfo.usermoney);
        _recordPending = false;
        GameManager.Instance?.ShowSkinsAfterRecordRead();
    }
}
