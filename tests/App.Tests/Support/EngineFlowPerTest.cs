using System.Reflection;
using PairMint.Engine;
using Xunit.Sdk;

[assembly: PairMint.App.Tests.Support.EngineFlowPerTest]

namespace PairMint.App.Tests.Support;

/// <summary>
/// Each test starts a flow of its own before its class is set up and its body runs, so that the
/// engine it makes (in a helper, after an await, in its set-up) is the one its code reaches
/// through the game's names, while other tests run their games beside it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class EngineFlowPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => EngineHost.BeginFlow(keepRunningEngine: true);
}
