// Passes the arguments and standard output to the runner; its result becomes the exit code.
return Runner.RunnerProgram.Run(args, Console.Out);
