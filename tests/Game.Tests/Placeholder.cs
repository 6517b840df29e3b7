namespace Handhold.Game.Tests;
