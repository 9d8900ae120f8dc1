using PairMint.Engine;
using PairMint.Engine.Logging;
using PairMint.Platform;
using PairMint.Platform.Push;

namespace PairMint.App.Side;

/// <summary>
/// The push-message receiver: registers for registration tokens and arriving messages, subscribes
/// the topic "Game" and logs both. It registers once per run (per push client), however often its
/// scene is entered; the handlers keep working after the scene has gone, writing to the log of the
/// game that registered them.
/// </summary>
public sealed class NotificationManager : Controller
{
    public const string Topic = "Game";

    /// <summary>What one running game registered: its push client and the log its handlers write to.</summary>
    private sealed class Registration(IPushMessaging push, Logger log)
    {
        public IPushMessaging Push { get; } = push;
        public Task? Subscription { get; set; }

        public void OnTokenReceived(string token) => log.Info("Received Registration Token: " + token);

        public void OnMessageReceived(PushMessage message) => log.Info("Received a new message from: " + Sender(message));
    }

    /// <summary>The subscription of this run, for tests and screens that wait on it.</summary>
    public static Task? Subscription => EngineHost.Current?.Services.Find<Registration>()?.Subscription;

    protected override void Start()
    {
        var push = PlatformServices.Push;
        if (Engine.Services.Find<Registration>() is { } done && ReferenceEquals(done.Push, push))
            return;
        // The handlers write to this game's log, on whichever thread the push client raises them.
        var registration = new Registration(push, Log);
        Engine.Services.Set(registration);
        push.TokenReceived += registration.OnTokenReceived;
        push.MessageReceived += registration.OnMessageReceived;
        var subscribing = push.SubscribeAsync(Topic);
        // The outcome is not looked at; a failure must not surface as an unobserved fault.
        subscribing.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        registration.Subscription = subscribing;
    }

    /// <summary>Who a message is from: a topic message comes from "/topics/&lt;topic&gt;".</summary>
    public static string Sender(PushMessage message) => "/topics/" + message.Topic;
}
