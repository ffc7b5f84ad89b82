using System.Net;

namespace Lagoon.Backend.Tests;

public class BackendHostTests
{
    static HttpClient Client(BackendHost host) => new() { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public async Task The_host_answers_its_health_check_on_loopback_and_goes_quiet_once_disposed(string address)
    {
        var host = await BackendHost.StartAsync(IPAddress.Parse(address));
        using var client = Client(host);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(host.BaseAddress.Host.Trim('[', ']'))));
        Assert.NotEqual(0, host.BaseAddress.Port);

        var health = await client.GetAsync(BackendHost.HealthPath.TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal(BackendHost.HealthAnswer, await health.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("no-such-path")).StatusCode);

        await host.DisposeAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync(BackendHost.HealthPath.TrimStart('/')));
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("10.1.2.3")]
    [InlineData("192.168.0.10")]
    public async Task Any_address_but_loopback_is_refused_before_a_socket_opens(string address)
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => BackendHost.StartAsync(IPAddress.Parse(address)));
        Assert.Contains("loopback only", e.Message);
    }

    [Fact]
    public async Task A_port_already_taken_fails_the_second_start_and_leaves_the_first_host_answering()
    {
        await using var first = await BackendHost.StartAsync();
        await Assert.ThrowsAnyAsync<IOException>(() => BackendHost.StartAsync(port: first.BaseAddress.Port));
        await using var second = await BackendHost.StartAsync();
        Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);

        using var client = Client(first);
        Assert.Equal(BackendHost.HealthAnswer, await client.GetStringAsync(BackendHost.HealthPath.TrimStart('/')));
    }
}
