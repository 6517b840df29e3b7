namespace Handhold.Engine.Tests;
