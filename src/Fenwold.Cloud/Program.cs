using System.Data.Common;
using Fenwold.Cloud;

try
{
    var app = await CloudApp.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (CloudConfigurationException exception)
{
    Console.Error.WriteLine($"fenwold-cloud: {exception.Message}");
    return 2;
}
catch (DbException exception)
{
    // The message names what failed; the connection string (and its password) is never printed.
    Console.Error.WriteLine($"fenwold-cloud: the store could not be opened: {exception.Message}");
    return 3;
}
