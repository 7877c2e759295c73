using Cragstep.Community;

var app = await CommunityApp.BuildAsync(args);
await app.RunAsync();
