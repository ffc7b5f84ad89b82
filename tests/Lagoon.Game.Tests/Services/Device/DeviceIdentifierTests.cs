/*
 * Covers when device ids are read and when they are handed out, which are separate steps.
 * DeviceManager.Fetch reads through the installed IDeviceIdSource whatever the consent state is,
 * and the getters ask the IsConsentGiven delegate at the time of the call. The reader, the
 * delegate and the manager are reached through static members, so a test opens a TestHost and sets
 * them up before it calls Fetch.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Tests.Services.Device;

public class DeviceIdentifierTests
{
    /// <summary>A phone's id reader whose reads can be made to fail.</summary>
    sealed class Reader : IDeviceIdSource
    {
        /// <summary>
        /// Counts both kinds of read together, so one complete Fetch adds 2.
        /// </summary>
        public int Reads;
        public bool AdFails, DeviceFails;
        public string? Ad = "ad-1", Device = "0123456789abcdef";

        public string? ReadAdvertisingId()
        {
            Reads++;
            return AdFails ? throw new InvalidOperationException("no advertising-id service") : Ad;
        }

        public string? ReadDeviceId()
        {
            Reads++;
            return DeviceFails ? throw new InvalidOperationException("platform error") : Device;
        }
    }

    [Fact]
    public void Ids_read_at_start_are_handed_out_only_while_consent_holds()
    {
        using var host = new TestHost();
        var reader = new Reader();
        // The lambda below captures this variable, so changing it later changes the answer without
        // another Fetch.
        var consent = false;
        PlatformPorts.Install<IDeviceIdSource>(reader);
        DeviceManager.IsConsentGiven = () => consent;
        DeviceManager.Fetch();

        Assert.IsType<AndroidDeviceManager>(DeviceManager.Manager);
        Assert.Equal(("", ""), (DeviceManager.GetAdvertisingId(), DeviceManager.GetDeviceId()));
        consent = true;
        Assert.Equal(("ad-1", "0123456789abcdef"), (DeviceManager.GetAdvertisingId(), DeviceManager.GetDeviceId()));
        // Two reads came from the one Fetch. The four getter calls since then added none, so the
        // getters serve stored values.
        Assert.Equal(2, reader.Reads);

        // A second fetch keeps the implementation and reads again.
        var chosen = DeviceManager.Manager;
        reader.Ad = "ad-2";
        DeviceManager.Fetch();
        Assert.Same(chosen, DeviceManager.Manager);
        Assert.Equal("ad-2", DeviceManager.GetAdvertisingId());
        // The second Fetch adds two more reads to the first two, which shows that it does not
        // reuse the old values.
        Assert.Equal(4, reader.Reads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_platform_reader_both_ids_are_empty_with_or_without_consent(bool consent)
    {
        using var host = new TestHost();
        DeviceManager.IsConsentGiven = () => consent;
        DeviceManager.Fetch();
        Assert.Equal(("", ""), (DeviceManager.GetAdvertisingId(), DeviceManager.GetDeviceId()));
    }

    [Fact]
    public void Until_the_consent_step_has_answered_no_id_is_handed_out()
    {
        // The reader would deliver both ids and IsConsentGiven is left unassigned here, so the
        // empty results come from the default, which is to refuse.
        using var host = new TestHost();
        PlatformPorts.Install<IDeviceIdSource>(new Reader());
        DeviceManager.Fetch();
        Assert.Equal(("", ""), (DeviceManager.GetAdvertisingId(), DeviceManager.GetDeviceId()));
    }

    // The fault: a failure reading the device id threw out of Fetch into the start-up chain.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_failed_read_is_logged_and_the_start_goes_on_with_what_was_read(bool adFails, bool deviceFails)
    {
        using var host = new TestHost();
        PlatformPorts.Install<IDeviceIdSource>(new Reader { AdFails = adFails, DeviceFails = deviceFails });
        DeviceManager.IsConsentGiven = () => true;

        DeviceManager.Fetch();

        // The advertising id stays unread (none); the device id goes empty.
        Assert.Equal(adFails ? null : "ad-1", DeviceManager.GetAdvertisingId());
        // The two failures differ on purpose in what is expected: null for the advertising id
        // above, an empty string for the device id here.
        Assert.Equal(deviceFails ? "" : "0123456789abcdef", DeviceManager.GetDeviceId());
        // One error is expected per failed read, so the row where both fail needs 2. That also
        // proves the first failure did not stop the second read.
        Assert.Equal((adFails ? 1 : 0) + (deviceFails ? 1 : 0), host.LogHandler.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("[Device]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Refusing_an_empty_id_from_outside_mints_no_id_of_its_own()
    {
        using var host = new TestHost();
        ZuvoIdHelper.SetUserID("");
        // The key must be absent altogether. A stored replacement id would look like a real user
        // on the next start.
        Assert.False(host.World.Store.HasKey(ZuvoIdHelper.USER_ID_KEY));
    }
}
