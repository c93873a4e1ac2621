/*
 * Ties the resource path of each migration dialog to the method that builds it, so Register must
 * run before a dialog is asked for by one of these paths.
 */
using Fenwold.Engine.Core;
using Fenwold.Master;

namespace Fenwold.Services.Migration;

/// <summary>Registers the three migration dialogs, built in code.</summary>
public static class MigrationContent
{
    public static void Register(World world)
    {
        var r = world.Resources;
        r.RegisterTemplate(ResourcePath.MIGRATION_DIALOG, DeviceMigrationDialog.BuildTemplate);
        r.RegisterTemplate(ResourcePath.MIGRATION_GENERATE_DIALOG, DeviceMigrationCodeGenerateDialog.BuildTemplate);
        r.RegisterTemplate(ResourcePath.MIGRATION_INPUT_DIALOG, DeviceMigrationCodeInputDialog.BuildTemplate);
    }
}
