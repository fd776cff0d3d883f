using Keyhole.Desktop;
using Keyhole.Showcase;

// The game's own launcher with the showcase scene beside the game's scenes.
return Launcher.Run(args, Console.Out, Console.Error, ShowcaseScene.Register);
