// Starts the sandbox server and turns its result into the exit code.
return await Tarvex.Sandbox.SandboxServer.RunAsync(args);
