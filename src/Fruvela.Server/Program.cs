// Passes the command-line arguments to FruvelaServer.RunAsync and returns its result as the exit
// code.
return await Fruvela.Server.FruvelaServer.RunAsync(args);
