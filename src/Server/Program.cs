// Hands the arguments to the server and returns its exit code.
return await Tallowick.Server.Hosting.TallowickServer.RunAsync(args);
