// Startup.Run's result becomes the exit code of the process.
return CityCircuit.Desktop.Host.Startup.Run(args);
