namespace Lagoon.Game.Services.Backend;

/// <summary>The kind of backend call; the key of the endpoint table.</summary>
public enum BackendRequester
{
    CountryRequest = 0,
    UserFindRequest = 1,
    UserCreateRequest = 2,
    AccountDeleteRequest = 3,
    Analytics = 4,
}
