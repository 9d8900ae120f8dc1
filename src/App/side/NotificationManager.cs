using PairMint.Engine;
using PairMint.Engine.Logging;
using PairMint.Platform;
using PairMint.Platform.Push;

namespace PairMint.App.Side;

/// <summary>
/// The push-message receiver: registers for registration tokens and arriving messages, subscribes
/// the topic "Game" and logs both. It registers once per run (per push client), however often its
/// scene is entered; the handlers keep working after the scene has gone.
/// </summary>
public sealed class NotificationManager : Controller
{
    public const string Topic = "Game";

    private static IPushMessaging? registeredWith;
    private static Logger? log;

    /// <summary>The subscription of this run, for tests and screens that wait on it.</summary>
    public static Task? Subscription { get; private set; }

    protected override void Start()
    {
        var push = PlatformServices.Push;
        if (ReferenceEquals(registeredWith, push))
            return;
        registeredWith = push;
        log = Log;
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        var subscribing = push.SubscribeAsync(Topic);
        // The outcome is not looked at; a failure must not surface as an unobserved fault.
        subscribing.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        Subscription = subscribing;
    }

    public static void OnTokenReceived(string token) =>
        (log ?? Logger.Ambient<NotificationManager>()).Info("Received Registration Token: " + token);

    public static void OnMessageReceived(PushMessage message) =>
        (log ?? Logger.Ambient<NotificationManager>()).Info("Received a new message from: " + Sender(message));

    /// <summary>Who a message is from: a topic message comes from "/topics/&lt;topic&gt;".</summary>
    public static string Sender(PushMessage message) => "/topics/" + message.Topic;
}
