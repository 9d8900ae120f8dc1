using System.Collections;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Engine.Routines;

namespace PairMint.App.Account;

/// <summary>
/// Adds the public IP address, the country and this device to the held record, then writes it.
/// Runs each time its scene (one shown only after sign-in) loads.
/// </summary>
public sealed class IpManager : Controller
{
    public static int RequestTimeoutSeconds
    {
        get => TimeoutOf.Value;
        set => TimeoutOf.Value = value;
    }

    private static readonly EngineLocal<int> TimeoutOf = new(30);

    /// <summary>The last run of <see cref="SetCountry"/>, for tests and screens that wait on it.</summary>
    public Routine? Running { get; private set; }

    protected override void Awake() => Running = StartRoutine(SetCountry());

    public IEnumerator SetCountry()
    {
        var settings = BuildSettings.Current;
        using var lookup = HttpRequest.Get(settings.IpLookupUrl);
        lookup.TimeoutSeconds = RequestTimeoutSeconds;
        yield return lookup.Send();
        if (lookup.Result != HttpOutcome.Success)
        {
            Log.Warning("The public IP address could not be looked up: " + lookup.Error);
            yield break;
        }
        var ip = lookup.Text.Trim();
        if (!System.Net.IPAddress.TryParse(ip, out _))
        {
            // The address becomes part of a request path, so only an IP address may go there.
            Log.Warning("The IP lookup did not answer an IP address.");
            yield break;
        }

        var address = settings.GeolocationBaseUrl + ip + "/json/";
        Log.Info(address);
        var geolocation = HttpRequest.Get(address);
        geolocation.TimeoutSeconds = RequestTimeoutSeconds;
        yield return geolocation.Send();

        var user = UserManager.instance.currentUser;
        if (user is null)
        {
            geolocation.Dispose();
            yield break;
        }
        var heldIp = user.Ip;
        var heldCountry = user.Country;
        IpApiData data;
        try
        {
            data = IpApiData.CreateFromJSON(geolocation.Text);
        }
        catch (FormatException ex)
        {
            Log.Warning(ex.Message);
            geolocation.Dispose();
            yield break;
        }
        if (string.IsNullOrEmpty(heldIp))
            user.Ip = ip;
        if (string.IsNullOrEmpty(heldCountry))
            user.Country = data.country_name;
        var deviceId = Engine.Device.UniqueIdentifier;
        user.DeviceIds ??= [];
        if (!user.DeviceIds.Contains(deviceId, StringComparer.Ordinal))
            user.DeviceIds.Add(deviceId);
        UserManager.instance.UpdateUser();
        geolocation.Dispose();
    }
}
