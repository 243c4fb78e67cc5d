// Turns one source's module reports into a list cloned from the template, with one collapsible
// entry per report showing its JSON as text. The outer function runs once, so the template is
// parsed once and shared by later calls.
components.moduleList = (function () {
  var template = document.createElement("template");
  template.innerHTML = String.raw`#vueComponentTemplate`;

  function title(data, index) {
    if (data && typeof data === "object" && typeof data.name === "string") { return data.name; }
    // A report without a string name is titled by position: index 0 gives "Module 1".
    return "Module " + (index + 1);
  }

  return function (reports) {
    var list = template.content.firstElementChild.cloneNode(true);
    if (!Array.isArray(reports) || reports.length === 0) {
      var none = document.createElement("div");
      none.className = "list-group-item text-muted";
      none.textContent = "no module reports";
      list.appendChild(none);
      return list;
    }
    reports.forEach(function (data, index) {
      var item = document.createElement("details");
      item.className = "list-group-item cvn-module";
      var summary = document.createElement("summary");
      summary.textContent = title(data, index);
      var body = document.createElement("pre");
      body.textContent = JSON.stringify(data, null, 2);
      item.appendChild(summary);
      item.appendChild(body);
      list.appendChild(item);
    });
    return list;
  };
})();
