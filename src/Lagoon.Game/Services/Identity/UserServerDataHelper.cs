using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Wire;

namespace Lagoon.Game.Services.Identity;

/// <summary>
/// The user calls of the live-ops host: the start-up login with the local id, a new user for a blocked player, and
/// the privacy deletion. The last login answer is held for the run; what it says about the player is kept only when
/// it is usable, so an answer without an id never replaces the player's own.
/// </summary>
public static class UserServerDataHelper
{
    sealed class State
    {
        public UserServerData? UserData;
        public Func<int> InstallSeconds = RetentionHelper.GetInstallSeconds;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The last login or creation answer; none before it and after a failed one.</summary>
    public static UserServerData? UserData => S.UserData;

    public static bool ShowDoNotSell => S.UserData?.ShowDoNotSell ?? false;

    /// <summary>The install time, in seconds since the Unix epoch, sent with the user posts.</summary>
    public static Func<int> InstallSeconds
    {
        get => S.InstallSeconds;
        set => S.InstallSeconds = value ?? RetentionHelper.GetInstallSeconds;
    }

    public static Task<(UserServerData? result, string? failResult)> GetUserFindData(bool showWaitingScreen) =>
        PostUserData(BackendRequester.UserFindRequest, ZuvoIdHelper.GetID(), showWaitingScreen);

    /// <summary>Creates a user under a fresh id; the id is stored only when the caller keeps the answer.</summary>
    public static Task<(UserServerData? result, string? failResult)> CreateNewUserData(bool showWaitingScreen) =>
        PostUserData(BackendRequester.UserCreateRequest, ZuvoIdHelper.GenerateID(), showWaitingScreen);

    public static async Task<(UserServerData? result, string? failResult)> PostUserData(BackendRequester requester, string userId, bool showWaitingScreen)
    {
        var s = S;
        s.UserData = null;
        string? failure = null;
        var body = await GetPostJson(userId);
        await BackendHelper.PostAsync(requester, body, text => s.UserData = WireJson.Deserialize<UserServerData>(text), e => failure = e, showWaitingScreen);
        return (s.UserData, failure);
    }

    /// <summary>The user post's body; the device fields are always empty, whatever the consent.</summary>
    public static async Task<string> GetPostJson(string userID) => WireJson.Serialize(new UserServerDataPost
    {
        AppID = RemoteContentSystem.GetPackageName(),
        FirebaseInstanceId = await InstallationIds.GetAnalyticsInstallationIdAsync(),
        IdfaOrGpsAdid = "",
        IdfvOrAndroidId = "",
        InstallDate = InstallSeconds(),
        MmpId = "",
        Platform = ZUVOSystemInfo.Platform,
        UserId = userID,
    });

    /// <summary>Asks the backend to delete the player's data; true when it answered 2xx.</summary>
    public static async Task<bool> PostDelete(string mailString, bool showWaitingScreen)
    {
        var result = false;
        var body = await GetDeletePostJson(mailString);
        await BackendHelper.PostAsync(BackendRequester.AccountDeleteRequest, body, _ => result = true, e => Log.Error("[User] The deletion request was refused: " + e), showWaitingScreen);
        return result;
    }

    /// <summary>
    /// The deletion body. Without a login answer this run (the start-up login failed) the session id is empty, so the
    /// request still goes and the backend decides.
    /// </summary>
    public static async Task<string> GetDeletePostJson(string mail) => WireJson.Serialize(new UserServerDeletePost
    {
        UserID = ZuvoIdHelper.GetID(),
        SessionID = S.UserData?.SessionId ?? "",
        Email = mail,
        Platform = ZUVOSystemInfo.Platform,
        IdfaOrGpsAdid = DeviceManager.GetAdvertisingId(),
        IdfvOrAndroidId = DeviceManager.GetDeviceId(),
        MmpID = InstallationIds.GetAttributionId(),
        FirebaseInstanceID = await InstallationIds.GetAnalyticsInstallationIdAsync(),
        AppID = RemoteContentSystem.GetPackageName(),
    });

    /// <summary>Keeps the answer's country code and user id, each only when it is a usable one.</summary>
    public static void UpdatePlayerData(UserServerData? userData)
    {
        if (userData is null) return;
        CountryHelper.SetCountryCode(userData.CountryCode);
        if (WireChecks.IsPlainId(userData.UserID)) ZuvoIdHelper.SetUserID(userData.UserID);
        else Log.Warning("[User] The backend's answer carries no usable user id; the local id stays.");
    }

    public static void UpdateCountryData(UserCountryData? countryData)
    {
        if (countryData is not null) CountryHelper.SetCountryCode(countryData.CountryCode);
    }
}
