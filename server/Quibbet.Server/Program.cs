/*
 * Builds the server, then migrates its store before any request is served.
 */
using Quibbet.Server;

var app = ServerApp.Build(args);
await ServerApp.Prepare(app);
await app.RunAsync();
