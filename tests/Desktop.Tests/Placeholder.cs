namespace Handhold.Desktop.Tests;
