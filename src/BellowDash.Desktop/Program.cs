using BellowDash.Desktop;

return GameLauncher.Start(args);
