/*
 * Reads the role from environment variables, overridden by the command line, and runs either the
 * validator host or the community app.
 */
using Cragstep.Community;

var role = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build()[$"{CommunitySettings.Section}:{nameof(CommunitySettings.Role)}"];
if (role.IsRole("validator"))
{
    using var validators = await CommunityApp.BuildValidatorAsync(args);
    await validators.RunAsync();
}
else
{
    var app = await CommunityApp.BuildAsync(args);
    await app.RunAsync();
}
