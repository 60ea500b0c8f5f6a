using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using Engine.Core;

namespace App;

/// <summary>What `--version` does: prints the version code, the number the build stamps into the client.</summary>
internal sealed class VersionCodeAction : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(Application.VersionCode.ToString(CultureInfo.InvariantCulture));
        return (int)ExitCode.Done;
    }
}
