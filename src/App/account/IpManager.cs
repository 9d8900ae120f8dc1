using System.Collections;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;

namespace PairMint.App.Account;

/// <summary>
/// Adds the public IP address, the country and this device to the held record, then writes it.
/// Runs each time its scene (one shown only after sign-in) loads.
/// </summary>
public sealed class IpManager : Controller
{
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The last run of <see cref="SetCountry"/>, for tests and screens that wait on it.</summary>
    public Routine? Running { get; private set; }

    protected override void Awake() => Running = StartRoutine(SetCountry());

    public IEnumerator SetCountry()
    {
        var settings = BuildSettings.Current;
        var lookup = WebGet.GetAsync(settings.IpLookupUrl, RequestTimeout);
        yield return lookup;
        if (!lookup.Result.Success)
        {
            Log.Warning("The public IP address could not be looked up: " + lookup.Result.Error);
            yield break;
        }
        var ip = lookup.Result.Body.Trim();
        if (!System.Net.IPAddress.TryParse(ip, out _))
        {
            // The address becomes part of a request path, so only an IP address may go there.
            Log.Warning("The IP lookup did not answer an IP address.");
            yield break;
        }

        var address = settings.GeolocationBaseUrl + ip + "/json/";
        Log.Info(address);
        var geolocation = WebGet.GetAsync(address, RequestTimeout);
        yield return geolocation;

        var user = UserManager.instance.currentUser;
        if (user is null)
            yield break;
        var heldIp = user.Ip;
        var heldCountry = user.Country;
        IpApiData data;
        try
        {
            data = IpApiData.CreateFromJSON(geolocation.Result.Body);
        }
        catch (FormatException ex)
        {
            Log.Warning(ex.Message);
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
    }
}
