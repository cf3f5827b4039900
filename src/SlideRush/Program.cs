// Passes the command line to Launcher.Run and returns its result as the exit code.
return Launcher.Run(args);
