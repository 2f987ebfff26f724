/*
 * Looks up the host's module again on each read and keeps nothing here, so a bridge swapped in
 * there shows at the next read.
 */
namespace Engine;

/// <summary>Static access to the running host's <see cref="BridgeServices"/>.</summary>
public static class Bridges
{
    private static BridgeServices Services => EngineHost.Require().RequireModule<BridgeServices>();

    public static IAndroidBridge Android => Services.Android;

    public static IExpansionFiles ExpansionFiles => Services.ExpansionFiles;

    public static IPermissionRequester Permissions => Services.Permissions;
}
