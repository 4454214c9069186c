namespace Orvandel.Service.Tests; public class Placeholder { [Fact] public void Runs() { } }
