/*
 * Checks how a requester and an HTTP method become a backend address, and what the settings reveal
 * when printed. The address tests go through BackendURLHelper, which reads the static
 * BackendData.Settings, so the settings have to be assigned before GetUri is called. Refusals are
 * checked by parameter name and message, since those tell a caller which argument was wrong.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.Services.Backend;

namespace Lagoon.Game.Tests.Services.Backend;

public class BackendUrlTests
{
    [Theory]
    [InlineData(BackendRequester.CountryRequest, BackendRequestType.Get, "https://api.test:8443/api/v1/location")]
    [InlineData(BackendRequester.UserFindRequest, BackendRequestType.Post, "https://ops.test/api/v1/user/login")]
    [InlineData(BackendRequester.UserCreateRequest, BackendRequestType.Post, "https://ops.test/api/v1/user")]
    [InlineData(BackendRequester.AccountDeleteRequest, BackendRequestType.Post, "https://ops.test/api/v1/privacy/delete")]
    [InlineData(BackendRequester.Analytics, BackendRequestType.Post, "https://api.test:8443/api/v1/event")]
    public void Each_requester_resolves_its_path_against_its_hosts_base(BackendRequester requester, BackendRequestType method, string uri)
    {
        // The two bases differ in host and port, so a requester wired to the wrong base yields a
        // different Uri and fails. Country and analytics go to ApiBase, the user and privacy calls
        // to LiveOpsBase.
        using var host = new TestHost();
        BackendData.Settings = new BackendSettings { ApiBase = "https://api.test:8443/api/v1/", LiveOpsBase = "https://ops.test/api/v1/" };
        Assert.Equal(new Uri(uri), BackendURLHelper.GetUri(requester, method));
        // Takes the opposite verb of the row: for CountryRequest, a Get, this is Post, and GetUri
        // must throw instead of returning an address.
        var other = method == BackendRequestType.Get ? BackendRequestType.Post : BackendRequestType.Get;
        Assert.Equal($"Requester '{requester}' only supports HTTP {method}, not {other}.", Assert.Throws<NotSupportedException>(() => BackendURLHelper.GetUri(requester, other)).Message);
    }

    [Fact]
    public void An_unknown_requester_and_an_endpoint_without_base_or_path_are_refused_by_name()
    {
        using var host = new TestHost();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BackendURLHelper.GetUri((BackendRequester)99, BackendRequestType.Get));
        // The cast to object gives both tuples the same element types, as ActualValue is declared
        // as object.
        Assert.Equal(("requester", (object)(BackendRequester)99), (e.ParamName, e.ActualValue));
        // Only the start is compared because the exception appends the parameter name and the
        // actual value to its message.
        Assert.StartsWith("Unknown requester.", e.Message);
        Assert.Equal("base", Assert.Throws<ArgumentNullException>(() => new BackendURLHelper.Endpoint(null!, "x", BackendRequestType.Get)).ParamName);
        Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => new BackendURLHelper.Endpoint("https://a/", null!, BackendRequestType.Get)).ParamName);
    }

    [Fact]
    public void The_settings_print_where_the_backend_is_but_not_the_password()
    {
        var settings = BackendSettings.ForOneHost("https://backend.test:8443", [1, 2, 3], "Secret1234567890", null);
        Assert.Equal("https://backend.test:8443/api/v1/", settings.LiveOpsBase);
        Assert.Equal("https://backend.test:8443", BackendSettings.HostOf(settings.ApiBase));
        Assert.Contains(settings.ApiBase, settings.ToString());
        Assert.DoesNotContain("Secret1234567890", settings.ToString());
        // A copy made by the with expression is printed too, so changing an unrelated member must
        // not bring the password back into the text.
        Assert.DoesNotContain("Secret1234567890", (settings with { RequestTimeout = TimeSpan.FromSeconds(1) }).ToString());
    }
}
